namespace Mewlark.Scene.Content;

/// <summary>
/// Sorting orders on the play field, bottom to top: light and marks on the floor, shadows cast on it, the
/// prey, then what happens on the surface over them. A prey stage lays its prey from <see cref="Prey"/>
/// up and stays below <see cref="Surface"/>, so every paw's effects show over every prey.
/// </summary>
public static class PlayFieldOrder
{
    public const int Floor = 1;
    public const int Shadows = 5;
    public const int Prey = 10;
    public const int Surface = 60;
    public const int Ripples = Surface, Bubbles = Surface + 2, Drops = Surface + 3, Glow = Surface + 4, Flash = Surface + 5;
}
