namespace Mewlark.Game.Toolkit;

/// <summary>Marks a UI element that is laid out inside the device's safe area; it has no behaviour of its own.</summary>
public class UISafeArea : Behaviour { }
