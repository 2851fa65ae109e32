namespace VantrelRally;

/// <summary>A choice on the revive offer, made in the frame it names.</summary>
public enum ReplayChoice : byte { ReviveVideo, ReviveDiamonds, Decline }
