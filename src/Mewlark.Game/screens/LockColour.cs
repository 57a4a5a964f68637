namespace Mewlark.Game.Screens;

/// <summary>The key lock's colour over a stage's floor: black on a light one, white on a dark one.</summary>
public enum LockColour
{
    White,
    Black,
}
