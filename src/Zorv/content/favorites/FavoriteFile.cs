/// <summary>
/// One file a favourite downloads: the augmentation it belongs to (-1 for a target picture or an
/// icon), where it comes from and where it is kept. An optional file missing leaves the favourite whole.
/// </summary>
public sealed record FavoriteFile(int AugmentationID, string Url, string Path, bool Optional = false);
