using Pagelume.Engine.UI;

namespace Pagelume.App.screens.common;

/// <summary>One tab of the navigation bar: the button and the icon it tints.</summary>
public sealed record NavTab(Button Button, Image Icon);
