using Game.UI;

namespace Scenes;

/// <summary>The upgrade phase's panels as built on the canvas, and the maker of the win screen's unlock teaser.</summary>
public sealed record UpgradeUi(UpgradePanel UpgradePanel, ItemInfoPanel ItemInfoPanel, NextUnlockWidgetFactory NextUnlock);
