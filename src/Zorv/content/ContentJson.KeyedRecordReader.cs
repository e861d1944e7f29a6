using System.Numerics;
using Newtonsoft.Json;
using Newtonsoft.Json.Serialization;

namespace ZORV
{
    public static partial class ContentJson
    {
        /// <summary>
        /// A float read from a document must be a float: a value beyond its range would otherwise
        /// become infinity silently, and be shown and summed as such.
        /// </summary>
        private static float CheckedFloat(float value, JsonReader reader)
        {
            // The path is only built for the error: building it for every number would cost more than reading it.
            if (!float.IsFinite(value)) throw new JsonSerializationException($"The number at {reader.Path} is out of range for a 32-bit float.");
            return value;
        }

        /// <summary>
        /// Reads one record type from an object, member by member as they stream past. A key that
        /// matches a field's key exactly always sets it; a key that matches only ignoring case sets
        /// it unless the exact key has already done so. So the exact key wins in either order,
        /// and with two loose keys the later one wins.
        /// </summary>
        private sealed class KeyedRecordReader : JsonConverter
        {
            private static readonly Vector3Converter s_vectors = new Vector3Converter();

            private readonly JsonObjectContract m_contract;
            private readonly List<JsonProperty> m_fields = new List<JsonProperty>();
            private readonly Dictionary<string, int> m_exact = new Dictionary<string, int>(StringComparer.Ordinal);
            private readonly Dictionary<string, int> m_loose = new Dictionary<string, int>(StringComparer.OrdinalIgnoreCase);

            public KeyedRecordReader(JsonObjectContract contract)
            {
                m_contract = contract;
                foreach (JsonProperty property in contract.Properties)
                {
                    if (!IsServerField(property)) continue;
                    m_exact[property.PropertyName] = m_fields.Count;
                    m_loose.TryAdd(property.PropertyName, m_fields.Count);
                    m_fields.Add(property);
                }
            }

            public static bool HasServerKeys(JsonObjectContract contract) => contract.DefaultCreator != null && contract.Properties.Any(IsServerField);

            // Client-set fields are marked never to be read (see the contract resolver).
            private static bool IsServerField(JsonProperty property) => property.Writable && !property.Ignored && property.ShouldDeserialize == null;

            public override bool CanWrite => false;

            public override bool CanConvert(Type objectType) => objectType == m_contract.UnderlyingType;

            public override object ReadJson(JsonReader reader, Type objectType, object existingValue, JsonSerializer serializer)
            {
                if (reader.TokenType == JsonToken.Null) return null;
                if (reader.TokenType != JsonToken.StartObject)
                    throw new JsonSerializationException($"Expected an object for {objectType.Name} at {reader.Path}, found {reader.TokenType}.");

                object record = existingValue ?? m_contract.DefaultCreator();
                Span<bool> setExactly = m_fields.Count <= 64 ? stackalloc bool[m_fields.Count] : new bool[m_fields.Count];
                while (reader.Read())
                {
                    if (reader.TokenType == JsonToken.EndObject) return record;
                    if (reader.TokenType == JsonToken.Comment) continue;
                    string key = (string)reader.Value;

                    bool exact = m_exact.TryGetValue(key, out int index);
                    if (!exact && (!m_loose.TryGetValue(key, out index) || setExactly[index]))
                    {
                        if (!reader.Read()) break;
                        reader.Skip();
                        continue;
                    }
                    JsonProperty field = m_fields[index];
                    field.ValueProvider.SetValue(record, ReadValue(reader, field.PropertyType, serializer));
                    setExactly[index] |= exact;
                }
                throw new JsonSerializationException($"Unexpected end of the document inside {objectType.Name}.");
            }

            // Scalars, vectors, records and arrays of them are read straight off the reader, which
            // keeps a long list as quick to read as the serializer's own walk; anything else goes
            // through the serializer.
            private static object ReadValue(JsonReader reader, Type type, JsonSerializer serializer)
            {
                if (type == typeof(string)) return reader.ReadAsString();
                if (type == typeof(int)) return reader.ReadAsInt32() ?? throw NullValue(reader, type);
                if (type == typeof(int?)) return reader.ReadAsInt32();
                if (type == typeof(bool)) return reader.ReadAsBoolean() ?? throw NullValue(reader, type);
                if (type == typeof(float))
                {
                    double number = reader.ReadAsDouble() ?? throw NullValue(reader, type);
                    return CheckedFloat((float)number, reader);
                }
                if (!reader.Read()) throw UnexpectedEnd();
                return ReadStructured(reader, type, serializer);
            }

            private static object ReadStructured(JsonReader reader, Type type, JsonSerializer serializer)
            {
                if (type == typeof(Vector3)) return s_vectors.ReadJson(reader, type, default, false, serializer);
                if (type.IsArray && reader.TokenType == JsonToken.StartArray) return ReadArray(reader, type.GetElementType(), serializer);
                if (serializer.ContractResolver.ResolveContract(type).Converter is KeyedRecordReader records)
                    return records.ReadJson(reader, type, null, serializer);
                return serializer.Deserialize(reader, type);
            }

            private static Array ReadArray(JsonReader reader, Type elementType, JsonSerializer serializer)
            {
                var items = new List<object>();
                while (true)
                {
                    object item;
                    if (elementType == typeof(int))
                    {
                        int? number = reader.ReadAsInt32();
                        if (reader.TokenType == JsonToken.EndArray) break;
                        item = number ?? throw NullValue(reader, elementType);
                    }
                    else
                    {
                        if (!reader.Read()) throw UnexpectedEnd();
                        if (reader.TokenType == JsonToken.EndArray) break;
                        item = ReadStructured(reader, elementType, serializer);
                    }
                    items.Add(item);
                }
                Array array = Array.CreateInstance(elementType, items.Count);
                for (int i = 0; i < items.Count; i++) array.SetValue(items[i], i);
                return array;
            }

            private static JsonSerializationException UnexpectedEnd() => new JsonSerializationException("Unexpected end of the document.");

            private static JsonSerializationException NullValue(JsonReader reader, Type type)
            {
                return new JsonSerializationException($"The value at {reader.Path} is null where a {type.Name} is required.");
            }

            public override void WriteJson(JsonWriter writer, object value, JsonSerializer serializer)
            {
                throw new NotSupportedException("Records are written by the serializer itself.");
            }
        }
    }
}
