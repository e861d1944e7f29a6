/*
 * Pins down how ContentJson reads server documents into marker, button, augmentation, collection
 * and group records, and how it writes them back. Reading is checked in three ways: whole
 * documents field by field, a table of small cases for key matching and defaults, and a table of
 * documents that must raise a JSON error. The two tables feed theories, so a new rule is usually
 * covered by adding a row. Writing is checked by looking for fragments in the text and reading
 * that text again, because some client fields are written but not read.
 */
using System.Numerics;
using Newtonsoft.Json;
using ZORV;

namespace Zorv.Tests.Content
{
    public class ContentJsonTests
    {
        /// <summary>
        /// The numbers differ from one another, so a value that lands in the wrong field is
        /// noticed; the three recognition counters, for instance, are 3, 2 and 9. The button spells
        /// its size key content_lenght while the augmentation uses content_length, and both
        /// spellings are intended keys. The augmentation's transform gives only a position, which
        /// lets the test check what absent vectors become.
        /// </summary>
        private const string FULL_MARKER = @"{
            ""id"": 41, ""name"": ""poster-01"", ""cloud_id"": ""c1"", ""current_month_recos"": 3,
            ""previous_month_recos"": 2, ""total_recos"": 9, ""augmentation_type"": ""video"",
            ""target_url"": ""http://x/t.jpg"", ""collection"": 7,
            ""parameters"": { ""geo_localized"": false, ""screenshot"": true, ""persistent_track"": true },
            ""buttons"": [ { ""id"": 5, ""texture_url"": ""http://x/b.png"", ""action"": ""tel:123"", ""type"": ""call"",
                           ""web_view"": true, ""deep_link"": false, ""content_lenght"": 2048,
                           ""transform"": { ""position"": { ""x"": 1, ""y"": 2, ""z"": 3 },
                                          ""rotation"": { ""x"": 0.5, ""y"": 0, ""z"": -1.5 },
                                          ""scale"": { ""x"": 1, ""y"": 1, ""z"": 1 } } } ],
            ""augmentations"": [ { ""id"": 90, ""type"": ""VIDEO"", ""url"": ""http://x/v.mp4"", ""content_length"": 1048576.5,
                                 ""mp3"": ""http://x/s.mp3"",
                                 ""parameters"": { ""full_screen_video"": true, ""transparent_video"": true, ""streaming_video"": true,
                                                 ""loop_video"": true, ""animated"": true, ""loop_animation"": true },
                                 ""transform"": { ""position"": { ""x"": 0, ""y"": 0, ""z"": 0 } } } ]
        }";

        [Fact]
        public void A_full_marker_fills_every_server_field()
        {
            MarkerData marker = ContentJson.Read<MarkerData>(FULL_MARKER);

            Assert.Equal(41, marker.ID);
            Assert.Equal("poster-01", marker.Name);
            Assert.Equal("c1", marker.CloudID);
            Assert.Equal((3, 2, 9), (marker.CurrentMonthRecos, marker.PreviousMonthRecos, marker.TotalRecos));
            Assert.Equal("video", marker.Type);
            Assert.Equal("http://x/t.jpg", marker.TargetURL);
            Assert.Equal(7, marker.Collection);
            Assert.True(marker.Parameters.Screenshot);
            Assert.True(marker.Parameters.PersistentTrack);
            // The document states false here and true for the other two flags, so a mix-up with
            // either of them would show.
            Assert.False(marker.Parameters.GeoLocalized);

            ButtonsData button = Assert.Single(marker.Buttons);
            Assert.Equal(5, button.ID);
            Assert.Equal("tel:123", button.Action);
            Assert.True(button.WebView);
            Assert.Equal(2048, button.Size);
            Assert.Equal(new Vector3(1, 2, 3), button.TransformData.Position);
            // Fractions and negative numbers must survive in vectors; 0.5 and -1.5 are exact in a
            // float, so plain equality is enough.
            Assert.Equal(new Vector3(0.5f, 0, -1.5f), button.TransformData.Rotation);

            AugmentationData augmentation = Assert.Single(marker.Augmentations);
            Assert.Equal(90, augmentation.ID);
            Assert.Equal("VIDEO", augmentation.Type);
            // An augmentation's size is a float and keeps its half, while a button's size is a
            // whole number. 1048576.5 fits a float exactly, so no tolerance is needed.
            Assert.Equal(1048576.5f, augmentation.Size);
            Assert.Equal("http://x/s.mp3", augmentation.MP3);
            Assert.True(augmentation.Parameters.FullScreenVideo && augmentation.Parameters.TransparentVideo
                && augmentation.Parameters.StreamingVideo && augmentation.Parameters.LoopVideo
                && augmentation.Parameters.Animated && augmentation.Parameters.LoopAnimation);
            // Absent vector members leave zero values.
            Assert.Equal(Vector3.Zero, augmentation.TransformData.Scale);
        }

        [Fact]
        public void A_group_fills_every_field_by_its_keys()
        {
            // The keys do not always resemble the fields: title fills Name, icon fills IconURL and
            // content_length fills Size.
            CollectionGroupData group = ContentJson.Read<CollectionGroupData>(@"{ ""id"": 3, ""title"": ""Revistas"",
                ""collections"": [4, 2], ""icon"": ""http://x/i.png"", ""content_length"": 5.5, ""module"": ""m"",
                ""enabled"": true, ""description"": ""d"", ""how_it_works"": ""h"", ""where_to_find"": ""w"" }");

            Assert.Equal(3, group.ID);
            Assert.Equal("Revistas", group.Name);
            // The order of the array is kept; the ids are not sorted.
            Assert.Equal(new[] { 4, 2 }, group.Collections);
            Assert.Equal("http://x/i.png", group.IconURL);
            Assert.Equal(5.5f, group.Size);
            Assert.Equal("m", group.Module);
            Assert.True(group.Enabled);
            Assert.Equal(("d", "h", "w"), (group.Description, group.HowItworks, group.WhereToFind));
            // The document has no favorite key, so the flag keeps its default.
            Assert.False(group.Favorite);
        }

        /// <summary>
        /// A row holds the record type, the JSON, a function that picks the field, and the value
        /// expected there. For Title "loose" and title "exact", both keys match Name and the exact
        /// one wins; for Id 1 then ID 2 neither is exact, so the later value 2 is read. Between
        /// Parameters and parameters, the exact key's object is used whole, without merging, so
        /// Screenshot stays false. Expected values are written in the field's own type, such as 8f
        /// or 0, because both sides are compared as objects.
        /// </summary>
        public static TheoryData<Type, string, Func<object, object>, object> ReadingCases => new TheoryData<Type, string, Func<object, object>, object>
        {
            // "title" names a group; "name" does not.
            { typeof(CollectionGroupData), @"{""title"":""A""}", r => ((CollectionGroupData)r).Name, "A" },
            { typeof(CollectionGroupData), @"{""name"":""A""}", r => ((CollectionGroupData)r).Name, null },
            // Letter case is ignored when no key matches exactly.
            { typeof(CollectionGroupData), @"{""TITLE"":""A"",""ID"":4}", r => ((CollectionGroupData)r).Name + ((CollectionGroupData)r).ID, "A4" },
            { typeof(CollectionGroupData), @"{""Content_Length"":8}", r => ((CollectionGroupData)r).Size, 8f },
            // An exact match wins over a case-insensitive one, whatever the order, in records and vectors alike.
            { typeof(CollectionGroupData), @"{""Title"":""loose"",""title"":""exact""}", r => ((CollectionGroupData)r).Name, "exact" },
            { typeof(CollectionGroupData), @"{""title"":""exact"",""TITLE"":""upper""}", r => ((CollectionGroupData)r).Name, "exact" },
            { typeof(MarkerData), @"{""id"":21,""ID"":99}", r => ((MarkerData)r).ID, 21 },
            { typeof(MarkerData), @"{""ID"":99,""id"":21}", r => ((MarkerData)r).ID, 21 },
            { typeof(MarkerData), @"{""augmentations"":[{""Content_Length"":5,""content_length"":7}]}", r => ((MarkerData)r).Augmentations[0].Size, 7f },
            { typeof(MarkerData), @"{""augmentations"":[{""content_length"":7,""CONTENT_LENGTH"":5}]}", r => ((MarkerData)r).Augmentations[0].Size, 7f },
            { typeof(MarkerData), @"{""Parameters"":{""screenshot"":true},""parameters"":{""persistent_track"":true}}", r => ((MarkerData)r).Parameters.Screenshot, false },
            { typeof(ButtonsData), @"{""transform"":{""scale"":{""x"":1,""X"":9}}}", r => ((ButtonsData)r).TransformData.Scale.X, 1f },
            { typeof(ButtonsData), @"{""transform"":{""scale"":{""X"":9,""x"":1}}}", r => ((ButtonsData)r).TransformData.Scale.X, 1f },
            // With two keys that both match only ignoring case, the later one is read.
            { typeof(MarkerData), @"{""Id"":1,""ID"":2}", r => ((MarkerData)r).ID, 2 },
            // The largest float is still a float.
            { typeof(CollectionGroupData), @"{""content_length"":3.4e38}", r => ((CollectionGroupData)r).Size, 3.4e38f },
            // Absent keys leave zero values and empty references.
            { typeof(CollectionGroupData), @"{}", r => ((CollectionGroupData)r).Collections, null },
            { typeof(CollectionData), @"{}", r => ((CollectionData)r).Markers, null },
            { typeof(CollectionData), @"{""markers"":[]}", r => ((CollectionData)r).Markers.Length, 0 },
            // A marker's collection may be null or a number.
            { typeof(MarkerData), @"{""collection"":null}", r => ((MarkerData)r).Collection, null },
            { typeof(MarkerData), @"{""collection"":12}", r => ((MarkerData)r).Collection, 12 },
            { typeof(MarkerData), @"{}", r => ((MarkerData)r).Parameters, null },
            // Buttons use the misspelt key; the usual spelling is not theirs.
            { typeof(ButtonsData), @"{""content_length"":99}", r => ((ButtonsData)r).Size, 0 },
            { typeof(ButtonsData), @"{""content_lenght"":99}", r => ((ButtonsData)r).Size, 99 },
            // Unknown members, anywhere, are ignored.
            { typeof(MarkerData), @"{""extra"":{""deep"":[1,2,{""x"":null}]},""id"":2}", r => ((MarkerData)r).ID, 2 },
            { typeof(ButtonsData), @"{""transform"":{""position"":{""x"":1,""w"":9,""Y"":2}}}", r => ((ButtonsData)r).TransformData.Position, new Vector3(1, 2, 0) },
            // Client-set fields are never taken from the server.
            { typeof(MarkerData), @"{""UDID"":""from-server""}", r => ((MarkerData)r).UDID, null },
            { typeof(CollectionData), @"{""favorite"":true}", r => ((CollectionData)r).Favorite, false },
            { typeof(AugmentationData), @"{""MarkerPath"":""/etc""}", r => ((AugmentationData)r).MarkerPath, null },
        };

        [Theory]
        [MemberData(nameof(ReadingCases))]
        public void Reading_matches_keys_as_the_server_writes_them(Type recordType, string json, Func<object, object> field, object expected)
        {
            // The record type is known only at run time, so Read is found by name and closed over
            // it by reflection. The lookup by name needs Read to have a single public overload; a
            // second would make GetMethod throw. An error inside Read would surface wrapped in a
            // TargetInvocationException, so rows that should fail belong in UnreadableDocuments,
            // whose test calls Read directly.
            object record = typeof(ContentJson).GetMethod(nameof(ContentJson.Read)).MakeGenericMethod(recordType).Invoke(null, new object[] { json });
            Assert.Equal(expected, field(record));
        }

        /// <summary>
        /// A row pairs a shape, which selects the type to read, with a text that must raise.
        /// Numbers fail when the target cannot hold them: 99999999999 exceeds the int limit of
        /// 2147483647, and 1e39 exceeds the float limit of about 3.4e38, although 3.4e38 itself is
        /// accepted in ReadingCases. 1e400 is beyond even a double. Depth counts inside unknown
        /// members too: 5000 nested arrays under extra raise an error, while the shallow extra in
        /// ReadingCases is ignored.
        /// </summary>
        public static TheoryData<string, string> UnreadableDocuments => new TheoryData<string, string>
        {
            { "marker list", @"[{""id"":1},{""id"":2" },                       // truncated
            { "marker list", @"{""id"":1}" },                                  // object where an array is expected
            { "marker", @"[{""id"":1}]" },                                     // array where an object is expected
            { "marker", @"null" },
            { "marker", @"""text""" },
            { "marker", @"{""id"":null}" },                                    // null into a number
            { "marker", @"{""parameters"":{""screenshot"":null}}" },           // null into a flag
            { "marker", @"{""augmentations"":[{""content_length"":null}]}" },
            { "marker", @"{""buttons"":[{""transform"":{""position"":{""x"":null}}}]}" },
            { "marker", @"{""id"":99999999999}" },                             // beyond 32 bits
            { "marker", @"{""id"":1e400}" },
            { "marker", @"{""buttons"":[{""transform"":{""scale"":{""x"":123456789012345678901234567890}}}]}" },
            { "group", @"{""content_length"":1e39}" },                         // beyond a 32-bit float
            { "group", @"{""content_length"":-1e39}" },
            { "group", @"{""CONTENT_LENGTH"":1e400}" },
            { "group", @"{""content_length"":""1e39""}" },
            { "group", @"{""content_length"":NaN}" },
            { "marker", @"{""augmentations"":[{""content_length"":1e39}]}" },
            { "marker", @"{""buttons"":[{""transform"":{""position"":{""y"":1e39}}}]}" },
            { "marker", @"{""id"":""seven""}" },
            { "marker", @"{""id"":1} trailing" },
            { "group", @"{""collections"":[1,null]}" },
            { "group", @"{""collections"":""1,2""}" },
            { "marker", "{\"extra\":" + new string('[', 5000) + new string(']', 5000) + "}" }, // deep nesting
            { "marker", "" },
        };

        [Theory]
        [MemberData(nameof(UnreadableDocuments))]
        public void Bad_documents_raise_a_json_error_and_build_nothing(string shape, string json)
        {
            // A shape that is neither "marker list" nor "group" is read as a single marker, so a
            // misspelt shape in the table silently tests MarkerData.
            Action read = shape switch
            {
                "marker list" => () => ContentJson.Read<MarkerData[]>(json),
                "group" => () => ContentJson.Read<CollectionGroupData>(json),
                _ => () => ContentJson.Read<MarkerData>(json),
            };
            // ThrowsAny also accepts derived types, so both JsonReaderException, for malformed
            // text, and JsonSerializationException, for a value that does not fit, will pass. An
            // overflow or format exception that escaped unwrapped would fail the test.
            Assert.ThrowsAny<JsonException>(read);
        }

        [Fact]
        public void Writing_uses_the_reading_keys_and_client_fields_by_name()
        {
            var marker = new MarkerData { ID = 3, Collection = null, UDID = "container-3", Buttons = new[] { new ButtonsData { Size = 10, TransformData = new TranformData { Position = new Vector3(1, 2, 3) } } } };

            string json = ContentJson.Write(marker);

            // The fragments contain no spaces, so these checks also rely on compact output.
            Assert.Contains(@"""id"":3", json);
            // A null collection is written out as null, not left out.
            Assert.Contains(@"""collection"":null", json);
            Assert.Contains(@"""UDID"":""container-3""", json);
            Assert.Contains(@"""content_lenght"":10", json);
            // Vectors are written as objects with just x, y and z, and whole numbers keep a
            // decimal part.
            Assert.Contains(@"""position"":{""x"":1.0,""y"":2.0,""z"":3.0}", json);
            MarkerData again = ContentJson.Read<MarkerData>(json);
            // The text does contain UDID, as asserted above, yet reading leaves it null: client
            // fields travel one way only. The position, a server field, survives the round trip.
            Assert.Null(again.UDID);
            Assert.Equal(new Vector3(1, 2, 3), again.Buttons[0].TransformData.Position);
        }

        [Fact]
        public void A_placed_augmentation_is_written_with_its_object_by_name()
        {
            // The world is created before the scene object that the augmentation refers to, and it
            // is disposed when the test ends.
            using var world = new Zorv.Engine.World();
            var augmentation = new AugmentationData
            {
                ID = 4,
                AugmentationObject = new Zorv.Engine.SceneObject("Presenter 4"),
                AugmentationSound = new Zorv.Engine.Media.AudioClip("loop.mp3", Zorv.Engine.Media.AudioFormat.Mp3, new byte[16], 1f, 44100, 2),
            };

            string json = ContentJson.Write(augmentation);

            // Engine objects are reduced to their names: the scene object becomes "Presenter 4"
            // and the clip "loop.mp3", with none of the clip's bytes or settings in the value.
            Assert.Contains(@"""AugmentationObject"":""Presenter 4""", json);
            Assert.Contains(@"""AugmentationSound"":""loop.mp3""", json);
            // The written name is not turned back into an object; reading succeeds and leaves the
            // field null.
            Assert.Null(ContentJson.Read<AugmentationData>(json).AugmentationObject);
        }
    }
}
