using System.Numerics;
using System.Reflection;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;
using Zorv.Engine;
using Zorv.Engine.Media;

namespace ZORV
{
    /// <summary>
    /// Reads and writes content records by their fixed JSON keys. A key that matches exactly wins
    /// over one that matches ignoring case, wherever each stands in the object; unknown keys are
    /// ignored. Fields without a key of their own are filled by the client, so they are written
    /// (for log lines) under their field name but never read.
    /// </summary>
    public static partial class ContentJson
    {
        // Content documents are a few levels deep; anything far deeper is hostile or broken.
        public const int MAX_DEPTH = 64;

        private static readonly JsonSerializerSettings m_settings = new JsonSerializerSettings
        {
            ContractResolver = new ContentContractResolver(),
            Converters = { new Vector3Converter() },
            MaxDepth = MAX_DEPTH,
            CheckAdditionalContent = true,
            MissingMemberHandling = MissingMemberHandling.Ignore,
            NullValueHandling = NullValueHandling.Include,
            FloatParseHandling = FloatParseHandling.Double,
            DateParseHandling = DateParseHandling.None,
            TypeNameHandling = TypeNameHandling.None,
        };

        /// <summary>
        /// Builds a record (or array of records) from a complete document. Throws
        /// <see cref="JsonException"/> when the text is not a document of that shape, including a
        /// bare null, a null in a number or flag other than a marker's collection, a number out of
        /// range (an integer beyond 32 bits, a float beyond a 32-bit float's range) or nesting
        /// deeper than <see cref="MAX_DEPTH"/>.
        /// </summary>
        public static T Read<T>(string json)
        {
            if (json == null) throw new JsonSerializationException("No document to read.");
            T result;
            try
            {
                result = JsonConvert.DeserializeObject<T>(json, m_settings);
            }
            catch (Exception e) when (e is OverflowException || e is FormatException || e is InvalidCastException || e is ArgumentException)
            {
                throw new JsonSerializationException(e.Message, e);
            }
            if (result == null) throw new JsonSerializationException($"Expected {typeof(T).Name} but the document is empty or null.");
            return result;
        }

        /// <summary>Writes a record with the same keys it is read by.</summary>
        public static string Write(object value)
        {
            return JsonConvert.SerializeObject(value, m_settings);
        }

        public const int LOGGED_RECORDS = 20;

        /// <summary>
        /// A list of records for a log line: written whole when short, else its first few and how
        /// many there are, so a huge catalogue costs a log line no more than a small one.
        /// </summary>
        public static string WriteForLog<T>(IReadOnlyCollection<T> records)
        {
            if (records == null || records.Count <= LOGGED_RECORDS) return Zorv.Engine.Platform.LogText.Bounded(Write(records));
            return Zorv.Engine.Platform.LogText.Bounded(Write(records.Take(LOGGED_RECORDS))) + $" … ({records.Count} records in all)";
        }

        private sealed class ContentContractResolver : DefaultContractResolver
        {
            // Records with server keys are read by their own reader, which settles key precedence.
            protected override JsonObjectContract CreateObjectContract(Type objectType)
            {
                JsonObjectContract contract = base.CreateObjectContract(objectType);
                if (KeyedRecordReader.HasServerKeys(contract)) contract.Converter = new KeyedRecordReader(contract);
                return contract;
            }

            protected override JsonProperty CreateProperty(MemberInfo member, MemberSerialization memberSerialization)
            {
                JsonProperty property = base.CreateProperty(member, memberSerialization);
                JsonPropertyAttribute key = member.GetCustomAttribute<JsonPropertyAttribute>();
                if (key == null || key.PropertyName == null)
                {
                    // Client-set field: the server has no key for it.
                    property.ShouldDeserialize = _ => false;
                }
                return property;
            }
        }

        /// <summary>
        /// Scene objects and media held by records are written by name: a log line must not walk
        /// a scene graph. They are never read.
        /// </summary>
        internal sealed class NameOnlyConverter : JsonConverter
        {
            public override bool CanRead => false;

            public override bool CanConvert(Type objectType) => true;

            public override object ReadJson(JsonReader reader, Type objectType, object existingValue, JsonSerializer serializer)
            {
                throw new NotSupportedException("Client-set objects are not read from JSON.");
            }

            public override void WriteJson(JsonWriter writer, object value, JsonSerializer serializer)
            {
                switch (value)
                {
                    case null: writer.WriteNull(); break;
                    case SceneObject sceneObject: writer.WriteValue(sceneObject.Name); break;
                    case AudioClip clip: writer.WriteValue(clip.Name); break;
                    default: writer.WriteValue(value.ToString()); break;
                }
            }
        }

        /// <summary>A 3-vector on the wire is an object with the keys "x", "y" and "z".</summary>
        private sealed class Vector3Converter : JsonConverter<Vector3>
        {
            public override Vector3 ReadJson(JsonReader reader, Type objectType, Vector3 existingValue, bool hasExistingValue, JsonSerializer serializer)
            {
                if (reader.TokenType != JsonToken.StartObject)
                {
                    throw new JsonSerializationException($"Expected a vector object at {reader.Path}, found {reader.TokenType}.");
                }
                // Per component: the value and whether it came from the exact (lower-case) key,
                // which wins over the other case wherever it appears.
                Span<float> values = stackalloc float[3];
                Span<bool> exact = stackalloc bool[3];
                Span<bool> seen = stackalloc bool[3];
                while (true)
                {
                    if (!reader.Read()) throw new JsonSerializationException("Unexpected end of a vector object.");
                    if (reader.TokenType == JsonToken.EndObject) break;
                    if (reader.TokenType != JsonToken.PropertyName) continue;
                    string key = (string)reader.Value;
                    if (!reader.Read()) throw new JsonSerializationException("Unexpected end of a vector object.");
                    int index = ComponentIndex(key, out bool isExact);
                    if (index < 0)
                    {
                        reader.Skip();
                        continue;
                    }
                    float value = ReadComponent(reader);
                    if (isExact || !exact[index])
                    {
                        if (!isExact && seen[index]) continue;
                        values[index] = value;
                        exact[index] = isExact;
                        seen[index] = true;
                    }
                }
                return new Vector3(values[0], values[1], values[2]);
            }

            public override void WriteJson(JsonWriter writer, Vector3 value, JsonSerializer serializer)
            {
                writer.WriteStartObject();
                writer.WritePropertyName("x"); writer.WriteValue(value.X);
                writer.WritePropertyName("y"); writer.WriteValue(value.Y);
                writer.WritePropertyName("z"); writer.WriteValue(value.Z);
                writer.WriteEndObject();
            }

            private static int ComponentIndex(string key, out bool isExact)
            {
                isExact = false;
                if (key.Length != 1) return -1;
                char c = key[0];
                isExact = c >= 'x' && c <= 'z';
                if (isExact) return c - 'x';
                if (c >= 'X' && c <= 'Z') return c - 'X';
                return -1;
            }

            private static float ReadComponent(JsonReader reader)
            {
                switch (reader.TokenType)
                {
                    case JsonToken.Integer:
                    case JsonToken.Float:
                        return CheckedFloat(Convert.ToSingle(reader.Value, System.Globalization.CultureInfo.InvariantCulture), reader);
                    default:
                        throw new JsonSerializationException($"Expected a number at {reader.Path}, found {reader.TokenType}.");
                }
            }
        }
    }
}
