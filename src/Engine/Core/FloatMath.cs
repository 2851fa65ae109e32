using System.Runtime.CompilerServices;

namespace VantrelRally.Engine;

/// <summary>
/// <see cref="System.MathF"/> for all our code (the project's global alias), with the same results on
/// every platform. The float functions of the C library (sine, cosine, tangent, arc tangent, powers)
/// differ by a unit in the last place between platforms (1 in 75 sines between glibc's and Wine's),
/// so the land and the car drove differently on Windows. The double functions differ too, but almost only in
/// bits that rounding to float removes: these go through them. The rest is exact everywhere and only
/// forwards.
/// </summary>
public static class FloatMath
{
    public const float PI = System.MathF.PI;
    public const float Tau = System.MathF.Tau;
    public const float E = System.MathF.E;

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Sin(float x) => (float)Math.Sin(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Cos(float x) => (float)Math.Cos(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static (float Sin, float Cos) SinCos(float x) => ((float)Math.Sin(x), (float)Math.Cos(x));
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Tan(float x) => (float)Math.Tan(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Asin(float x) => (float)Math.Asin(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Acos(float x) => (float)Math.Acos(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Atan(float x) => (float)Math.Atan(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Atan2(float y, float x) => (float)Math.Atan2(y, x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Tanh(float x) => (float)Math.Tanh(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Exp(float x) => (float)Math.Exp(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Log(float x) => (float)Math.Log(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Log2(float x) => (float)Math.Log2(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Pow(float x, float y) => (float)Math.Pow(x, y);

    // Exact on every platform (IEEE operations, or managed code).
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Sqrt(float x) => System.MathF.Sqrt(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Abs(float x) => System.MathF.Abs(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Max(float a, float b) => System.MathF.Max(a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Min(float a, float b) => System.MathF.Min(a, b);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Floor(float x) => System.MathF.Floor(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Ceiling(float x) => System.MathF.Ceiling(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Round(float x) => System.MathF.Round(x);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Round(float x, int digits) => System.MathF.Round(x, digits);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Round(float x, MidpointRounding mode) => System.MathF.Round(x, mode);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static float Round(float x, int digits, MidpointRounding mode) => System.MathF.Round(x, digits, mode);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static int Sign(float x) => System.MathF.Sign(x);
}
