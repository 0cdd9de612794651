namespace Trailmark.Game.levels;

/// <summary>A dialogue as a level designer writes it: its sentences as localisation keys, in the order they are shown.</summary>
public sealed class Dialogue
{
#pragma warning disable IDE1006 // the game's own name
    public string[] sentences = [];
#pragma warning restore IDE1006
}
