namespace Mewlark.Game.Toolkit;

/// <summary>Marks objects meant for Android only; it has no behaviour of its own.</summary>
public class AndroidOnly : Behaviour { }
