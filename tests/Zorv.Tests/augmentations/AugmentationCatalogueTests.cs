/*
 * Pins how a record's type text selects an augmentation kind and how the local file name is built
 * from the record, both through static calls that need no scene.
 */
using ZORV;

namespace Zorv.Tests.Augmentations
{
    public class AugmentationCatalogueTests
    {
        /// <summary>
        /// Matching ignores letter case, including the accented Í, but does not trim: " image" with
        /// a leading space is unknown. Empty and null also give UNKNOWN instead of throwing.
        /// </summary>
        [Theory]
        [InlineData("3D", AugmentationKind.MODEL_3D)]
        [InlineData("3d", AugmentationKind.MODEL_3D)]
        [InlineData("video", AugmentationKind.VIDEO)]
        [InlineData("Video", AugmentationKind.VIDEO)]
        [InlineData("vídeo", AugmentationKind.VIDEO)]
        [InlineData("VÍDEO", AugmentationKind.VIDEO)]
        [InlineData("image", AugmentationKind.IMAGE)]
        [InlineData("Imagem", AugmentationKind.IMAGE)]
        [InlineData("gif", AugmentationKind.GIF)]
        [InlineData("GifAnimado", AugmentationKind.GIF)]
        [InlineData("AnimatedGif", AugmentationKind.GIF)]
        [InlineData("audio", AugmentationKind.UNKNOWN)]
        [InlineData("holograma", AugmentationKind.UNKNOWN)]
        [InlineData(" image", AugmentationKind.UNKNOWN)]
        [InlineData("", AugmentationKind.UNKNOWN)]
        [InlineData(null, AugmentationKind.UNKNOWN)]
        public void A_type_selects_its_presenter_in_any_letter_case(string type, AugmentationKind expected)
        {
            Assert.Equal(expected, AugmentationCatalogue.KindOf(type));
        }

        /// <summary>
        /// The name comes from the ID and the kind alone. Each row carries a URL with parent-folder
        /// steps and an .mp4 ending, yet ID 40 of type 3D is stored as "40", so no part of the URL
        /// reaches the disk path.
        /// </summary>
        [Theory]
        [InlineData("video", 41, "41.mp4")]
        [InlineData("Vídeo", 41, "41.mp4")]
        [InlineData("3D", 40, "40")]
        [InlineData("image", 7, "7")]
        [InlineData("holograma", 8, "8")]
        public void Stored_files_are_named_by_id_and_only_videos_get_an_extension(string type, int id, string expected)
        {
            Assert.Equal(expected, AugmentationCatalogue.LocalFileName(new AugmentationData { ID = id, Type = type, URL = "http://x/../../etc/passwd.mp4" }));
        }
    }
}
