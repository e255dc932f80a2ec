namespace Outbreak.Client.Presentation;

/// <summary>An equipment overlay sheet of content/art/equipment: the item it shows, the equipment
/// location it is worn at and its draw order over the body (lower first).</summary>
public sealed record OverlaySheet(string sheet, string item, string location, int order);
