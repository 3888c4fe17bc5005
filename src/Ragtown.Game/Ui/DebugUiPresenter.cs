using Ragtown.Platform.Core;

namespace Ragtown.Game.Ui;

/// <summary>
/// The counter overlay for testing, shown and hidden with key G by activating its object (which
/// carries its canvas): a titled panel.
/// </summary>
public class DebugUiPresenter : Component { }
