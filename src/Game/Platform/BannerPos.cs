/*
 * The numbers matter: AdPlacement.PosOf picks the placement name from the value cast to int.
 */
namespace VantrelRally;

public enum BannerPos { Menu = 0, Pause = 1, WinLose = 2 }
