namespace VantrelRally;

/// <summary>The string map handed to "umengEvent": pairs in insertion order, a repeated key replaces its value.</summary>
public sealed class SdkMap
{
    private readonly List<KeyValuePair<string, string>> _pairs = new();

    public int Count => _pairs.Count;
    public IReadOnlyList<KeyValuePair<string, string>> pairs => _pairs;

    /// <summary>Stores the pair; answers the value the key had before (null when new), as a hash map's put does.</summary>
    public string? put(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        for (int i = 0; i < _pairs.Count; i++)
        {
            if (_pairs[i].Key != key) continue;
            var old = _pairs[i].Value;
            _pairs[i] = new(key, value);
            return old;
        }
        _pairs.Add(new(key, value));
        return null;
    }

    public string? get(string key)
    {
        foreach (var p in _pairs) if (p.Key == key) return p.Value;
        return null;
    }
}
