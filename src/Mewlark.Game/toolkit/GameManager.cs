namespace Mewlark.Game.Toolkit;

/// <summary>Marks the root of the play field; it has no behaviour of its own.</summary>
public class GameManager : Behaviour { }
