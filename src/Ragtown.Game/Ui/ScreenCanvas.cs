namespace Ragtown.Game;

/// <summary>
/// The canvas of one screen: while it is enabled the screen's widgets are drawn. First version:
/// the enabled flag that the screens and the hide-interface key switch; it gives way to the
/// user-interface layer's canvas when that is wired in.
/// </summary>
public class ScreenCanvas : Component { }
