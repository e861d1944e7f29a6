/*
 * Checks how LocalAugmentationData reads a marker list, using real files in a temporary folder
 * instead of the AR rig. The constructor puts one picture inside the folder and one beside it, and
 * registers a single template. Each test then writes a list, reads it with Load or Prints, and
 * compares the surviving entries and the log. Bad entries are dropped one by one, while an
 * unreadable list gives an empty result.
 */
using Newtonsoft.Json.Linq;
using Zorv.Engine;
using Zorv.Engine.Platform;

namespace Zorv.Tests.ar.offline
{
    public sealed class LocalAugmentationDataTests : IDisposable
    {
        /// <summary>
        /// The folder name is unique to each test instance, so cases cannot overwrite each other's
        /// list or pictures.
        /// </summary>
        private readonly string m_folder = Directory.CreateTempSubdirectory("zorv-builtin-").FullName;
        private readonly ResourceLibrary m_templates = new();

        public LocalAugmentationDataTests()
        {
            File.WriteAllBytes(Path.Combine(m_folder, "good.png"), TestPictures.Png(4, 4));
            // This picture really exists next to the folder, so the "image outside" row is refused
            // for its location and not for a missing file.
            File.WriteAllBytes(Path.Combine(Path.GetDirectoryName(m_folder), Path.GetFileName(m_folder) + "-outside.png"), TestPictures.Png(4, 4));
            m_templates.Register(new Template("Card", () => new SceneObject("Card")));
        }

        public void Dispose()
        {
            Directory.Delete(m_folder, recursive: true);
            // Lies beside the folder, so the recursive delete above does not reach it.
            File.Delete(Path.Combine(Path.GetDirectoryName(m_folder), Path.GetFileName(m_folder) + "-outside.png"));
        }

        private string Write(string text)
        {
            string path = Path.Combine(m_folder, "LocalAugmentationData.json");
            File.WriteAllText(path, text);
            return path;
        }

        /// <summary>
        /// Each row holds a label, the bad entry and a fragment of the expected message. The rows
        /// are static and cannot know the folder, so "{outside}" is a token that the test fills in.
        /// </summary>
        public static TheoryData<string, string, string> BadEntries => new()
        {
            { "no name", "{\"TargetImagePath\": \"good.png\", \"TargetSize\": 0.2}", "it has no \"TargetName\"" },
            { "missing image", "{\"TargetName\": \"x\", \"TargetImagePath\": \"gone.png\", \"TargetSize\": 0.2}", "x's image" },
            { "image outside", "{\"TargetName\": \"x\", \"TargetImagePath\": \"../" + "{outside}\", \"TargetSize\": 0.2}", "is outside" },
            { "no size", "{\"TargetName\": \"x\", \"TargetImagePath\": \"good.png\"}", "x has no positive \"TargetSize\"" },
            { "size as text", "{\"TargetName\": \"x\", \"TargetImagePath\": \"good.png\", \"TargetSize\": \"big\"}", "x has no positive \"TargetSize\"" },
            { "unknown template", "{\"TargetName\": \"x\", \"TargetImagePath\": \"good.png\", \"TargetSize\": 0.2, \"AugmentationObject\": \"Nope\"}", "x names the unknown content template \"Nope\"" },
            { "not an object", "42", "it is not an object" },
        };

        [Theory]
        [MemberData(nameof(BadEntries))]
        public void An_entry_that_cannot_be_used_is_logged_and_left_out_and_the_others_stay(string what, string bad, string logged)
        {
            // Gives a path such as "../<folder name>-outside.png"; rows without the token stay as
            // they are.
            bad = bad.Replace("{outside}", Path.GetFileName(m_folder) + "-outside.png");
            string good = "{\"TargetName\": \"good\", \"TargetID\": \"1\", \"TargetImagePath\": \"good.png\", \"TargetSize\": 0.21, \"AugmentationObject\": \"Card\", \"LoadFromCloud\": false}";
            string cloud = "{\"TargetName\": \"cloud\", \"TargetImagePath\": \"good.png\", \"TargetSize\": 1, \"LoadFromCloud\": true}";
            // The bad entry sits between two usable ones, so the test also shows that reading goes
            // on after it. Its place, counted from zero, is the 1 in the expected message.
            string path = Write($"{{\"LocalAugmentationList\": [{good}, {bad}, {cloud}]}}");
            using LogCapture log = Log.Capture();

            LocalAugmentationData data = LocalAugmentationData.Load(path, m_templates);

            Assert.Equal(new[] { "good", "cloud" }, data.LocalAugmentationList.Select(e => e.TargetName));
            Assert.Equal("Card", data.LocalAugmentationList[0].AugmentationObject.Name);
            Assert.Equal(0.21f, data.LocalAugmentationList[0].TargetSize, 5);
            Assert.True(data.LocalAugmentationList[1].LoadFromCloud);
            // A cloud entry may leave out the template; its object is then null and nothing is
            // logged.
            Assert.Null(data.LocalAugmentationList[1].AugmentationObject);
            // Image paths in the list are relative to the folder that holds the list.
            Assert.Equal(Path.Combine(m_folder, "good.png"), data.ImagePath(data.LocalAugmentationList[0]));
            // Exactly one error is allowed, so a complaint about either good entry would fail the
            // test as well.
            LogEntry line = Assert.Single(log.Entries, e => e.Level == LogLevel.Error);
            Assert.Contains("built-in marker 1 of " + path + " left out: ", line.Message);
            Assert.True(line.Message.Contains(logged), what + ": " + line.Message);
        }

        /// <summary>
        /// Null stands for a list that is never written. The last two rows are valid JSON of the
        /// wrong shape: an array at the root, and an object where the array belongs.
        /// </summary>
        public static TheoryData<string, string> BadFiles => new()
        {
            { null, "no built-in marker list at" },
            { "{ not json", "cannot read the built-in marker list" },
            { "[1, 2]", "it has no \"LocalAugmentationList\" array" },
            { "{\"LocalAugmentationList\": {}}", "it has no \"LocalAugmentationList\" array" },
        };

        [Theory]
        [MemberData(nameof(BadFiles))]
        public void A_missing_or_unreadable_list_is_logged_and_means_no_built_in_markers(string text, string logged)
        {
            string path = text == null ? Path.Combine(m_folder, "absent.json") : Write(text);
            using LogCapture log = Log.Capture();
            LocalAugmentationData data = LocalAugmentationData.Load(path, m_templates);
            // The list is empty rather than null, so callers can loop over it without a check.
            Assert.Empty(data.LocalAugmentationList);
            Assert.Contains(log.Messages, m => m.Contains(logged));
        }

        [Fact]
        public void The_desk_gets_the_prints_of_usable_entries_without_logging()
        {
            // Entry "a" names a template that Load would refuse, but Prints is given no template
            // library and keeps it. Entry "b" is dropped for its missing image.
            string path = Write("{\"LocalAugmentationList\": [{\"TargetName\": \"a\", \"TargetImagePath\": \"good.png\", \"TargetSize\": 0.3, \"AugmentationObject\": \"Unknown\"}, {\"TargetName\": \"b\", \"TargetImagePath\": \"gone.png\", \"TargetSize\": 0.3}]}");
            using LogCapture log = Log.Capture();
            var prints = LocalAugmentationData.Prints(path).ToList();
            Assert.Equal(new[] { ("a", Path.Combine(m_folder, "good.png"), 0.3f) }, prints);
            // Checks entries of every level, so even the dropped "b" must pass silently here,
            // unlike in Load.
            Assert.Empty(log.Entries);
        }
    }
}
