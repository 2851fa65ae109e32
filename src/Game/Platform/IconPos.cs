/*
 * Names the placements that IconAdShowWithObject casts to int for AdPlacement.PosOf.
 */
namespace VantrelRally;

public enum IconPos { Menu = 0, Pause = 1, WinLose = 2 }
