/*
 * Lists texture edge and sampling choices; font atlas pages use Bilinear.
 */
namespace VantrelRally.Engine;

public enum TextureWrapMode { Repeat, Clamp }

public enum FilterMode { Point, Bilinear }
