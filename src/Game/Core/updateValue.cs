using VantrelRally.Engine;

namespace VantrelRally;

/// <summary>Receives an executer and its progress (0..1) on every tick.</summary>
public delegate void updateValue(ValueTimeExecuter ve, float value);
