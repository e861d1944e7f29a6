using ZORV;

/// <summary>
/// A presenter whose content is a file kept in the marker's folder (video and 3D): it looks for
/// the file at <c>localFilePath</c> before downloading it there. The data manager finds this on the
/// object made from the kind's template and calls it once, right after instantiation.
/// </summary>
public interface IAugmentationFilePresenter
{
    void SetAugmentationData(AugmentationData augmentationData, string localFilePath, Action<AugmentationData> callBack);
}
