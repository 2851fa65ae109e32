namespace VantrelRally;

/// <summary>
/// The host SDK layer as the bridge sees it: named methods with boxed arguments, the way the phone
/// build reaches its Java activity. Implementations must be callable from the frame loop and answer
/// through the <see cref="IAdAdapter"/> they receive in "initGame".
/// </summary>
public interface ISdkLayer
{
    /// <summary>A call that expects no result.</summary>
    void Call(string method, params object?[] args);

    /// <summary>A query that answers a boolean.</summary>
    bool CallBool(string method, params object?[] args);

    /// <summary>A one-float call ("update" every frame) without boxing.</summary>
    void CallFloat(string method, float value);
}
