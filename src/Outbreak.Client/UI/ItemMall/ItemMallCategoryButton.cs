namespace Outbreak.Client.UI.ItemMall;

/// <summary>One category button of the item mall: its caption, clickable unless it is the current one.</summary>
public readonly record struct ItemMallCategoryButton(string caption, bool enabled);
