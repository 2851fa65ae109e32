using System.Globalization;

namespace VantrelRally;

/// <summary>FNV-1a over the exact bits of the values fed in: a short, stable name for a land.</summary>
public struct LandHash
{
    private ulong _h;
    private bool _begun;

    public void Add(int v)
    {
        if (!_begun) { _h = 14695981039346656037UL; _begun = true; }
        unchecked
        {
            for (int i = 0; i < 4; i++)
            {
                _h ^= (byte)(v >> (8 * i));
                _h *= 1099511628211UL;
            }
        }
    }

    public void Add(float v) => Add(BitConverter.SingleToInt32Bits(v));

    public void Add(string s)
    {
        Add(s.Length);
        foreach (char c in s) Add(c);
    }

    public override readonly string ToString() => (_begun ? _h : 14695981039346656037UL).ToString("x16", CultureInfo.InvariantCulture);
}
