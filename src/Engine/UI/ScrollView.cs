namespace VantrelRally.Engine;

/// <summary>The scroll view widget: a <see cref="ScrollRect"/> under the name scene data uses.</summary>
public sealed class ScrollView : ScrollRect { }
