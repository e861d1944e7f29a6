using System.Data.Common;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Zorv.ContentServer.Media;
using Zorv.ContentServer.Storage;

namespace Zorv.ContentServer.Catalogue;

/// <summary>
/// The rows one marker is stored as (its own, its buttons', its augmentations'), with the values they hold, so an
/// import can tell a marker that stays as it was (nothing written) from one to write again.
/// </summary>
internal sealed class MarkerRows
{
    /// <summary>The importer's own record of each stored marker's digest, kept in the same transactions as the markers.</summary>
    public const string DIGEST_TABLE = "marker_digests";

    private readonly (string Name, object? Value)[] m_marker;
    private readonly List<(string Name, object? Value)[]> m_buttons = new();
    private readonly List<(string Name, object? Value)[]> m_augmentations = new();

    private MarkerRows(MarkerEntry m, Func<string?, long> sizeOf)
    {
        Id = m.Id;
        m_marker =
        [
            ("@id", m.Id), ("@name", m.Name), ("@cloud", m.CloudId ?? ""),
            ("@type", m.AugmentationType ?? ""), ("@target", MediaPaths.Normalize(m.Target)), ("@width", (double)m.PhysicalWidth),
            ("@collection", m.Collection), ("@geo", m.Parameters.GeoLocalized), ("@screenshot", m.Parameters.Screenshot),
            ("@persistent", m.Parameters.PersistentTrack), ("@current", m.CurrentMonthRecos),
            ("@previous", m.PreviousMonthRecos), ("@total", m.TotalRecos),
        ];
        for (int i = 0; i < m.Buttons.Count; i++)
        {
            ButtonEntry b = m.Buttons[i];
            string? texture = MediaPaths.Normalize(b.Texture);
            m_buttons.Add(
            [
                ("@id", b.Id), ("@marker", m.Id), ("@position", i), ("@texture", texture), ("@size", sizeOf(texture)),
                ("@action", b.Action ?? ""), ("@type", b.Type ?? ""), ("@webView", b.WebView), ("@deepLink", b.DeepLink),
                ("@transform", JsonSerializer.Serialize(b.Transform)),
            ]);
        }
        for (int i = 0; i < m.Augmentations.Count; i++)
        {
            AugmentationEntry a = m.Augmentations[i];
            string? file = MediaPaths.Normalize(a.File);
            AugmentationOptions p = a.Parameters;
            m_augmentations.Add(
            [
                ("@id", a.Id), ("@marker", m.Id), ("@position", i), ("@type", a.Type ?? ""), ("@file", file),
                ("@size", sizeOf(file)), ("@mp3", string.IsNullOrEmpty(a.Mp3) ? null : MediaPaths.Normalize(a.Mp3)),
                ("@fullScreen", p.FullScreenVideo), ("@transparent", p.TransparentVideo), ("@streaming", p.StreamingVideo),
                ("@loop", p.LoopVideo), ("@animated", p.Animated), ("@loopAnimation", p.LoopAnimation),
                ("@transform", JsonSerializer.Serialize(a.Transform)),
            ]);
        }
        Digest = DigestOf([m_marker, .. m_buttons, .. m_augmentations]);
    }

    public int Id { get; }

    /// <summary>
    /// What the rows hold (their place in the catalogue aside), as a digest stored beside the marker: a marker whose
    /// digest is the stored one is stored as the manifest has it.
    /// </summary>
    public string Digest { get; }

    /// <summary>The rows of a manifest's marker, with the sizes of the files just placed.</summary>
    public static MarkerRows Of(MarkerEntry marker, IReadOnlyDictionary<string, long> sizes) =>
        // Textures and augmentation files are required by validation, so every one has a size.
        new(marker, file => sizes[file ?? throw new InvalidOperationException($"marker {marker.Id} names a file without a path")]);

    private static string DigestOf(IEnumerable<(string Name, object? Value)[]> rows)
    {
        var text = new StringBuilder();
        foreach ((string Name, object? Value)[] row in rows)
        {
            foreach ((string name, object? value) in row)
            {
                // Names and separators that no value can forge: a value's text cannot end a field early.
                text.Append(name).Append('=');
                text.Append(value switch
                {
                    null => "null",
                    string s => "'" + s.Replace("\\", "\\\\").Replace(";", "\\;"),
                    double d => d.ToString("R", CultureInfo.InvariantCulture),
                    IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
                    _ => value.ToString(),
                });
                text.Append(';');
            }
            text.Append('\n');
        }
        return Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(text.ToString())));
    }

    /// <summary>Removes a stored marker's rows.</summary>
    public static void Delete(DbConnection connection, DbTransaction transaction, int id)
    {
        ContentDatabase.Execute(connection, transaction, "DELETE FROM buttons WHERE marker_id = @id", ("@id", id));
        ContentDatabase.Execute(connection, transaction, "DELETE FROM augmentations WHERE marker_id = @id", ("@id", id));
        ContentDatabase.Execute(connection, transaction, "DELETE FROM markers WHERE id = @id", ("@id", id));
        ContentDatabase.Execute(connection, transaction, "DELETE FROM marker_digests WHERE marker_id = @id", ("@id", id));
    }

    public void Insert(DbConnection connection, DbTransaction transaction, int position)
    {
        ContentDatabase.Execute(connection, transaction, """
            INSERT INTO markers(id, position, name, cloud_id, augmentation_type, target, physical_width, collection_id,
                geo_localized, screenshot, persistent_track, current_month_recos, previous_month_recos, total_recos)
            VALUES(@id, @position, @name, @cloud, @type, @target, @width, @collection,
                @geo, @screenshot, @persistent, @current, @previous, @total)
            """, [.. m_marker, ("@position", position)]);
        ContentDatabase.Execute(connection, transaction, """
            INSERT INTO marker_digests(marker_id, digest) VALUES(@id, @digest)
            ON CONFLICT(marker_id) DO UPDATE SET digest = excluded.digest
            """,
            ("@id", Id), ("@digest", Digest));
        foreach ((string Name, object? Value)[] button in m_buttons)
        {
            ContentDatabase.Execute(connection, transaction, """
                INSERT INTO buttons(id, marker_id, position, texture, texture_size, action, type, web_view, deep_link, transform)
                VALUES(@id, @marker, @position, @texture, @size, @action, @type, @webView, @deepLink, @transform)
                """, button);
        }
        foreach ((string Name, object? Value)[] augmentation in m_augmentations)
        {
            ContentDatabase.Execute(connection, transaction, """
                INSERT INTO augmentations(id, marker_id, position, type, file, file_size, mp3, full_screen_video,
                    transparent_video, streaming_video, loop_video, animated, loop_animation, transform)
                VALUES(@id, @marker, @position, @type, @file, @size, @mp3, @fullScreen,
                    @transparent, @streaming, @loop, @animated, @loopAnimation, @transform)
                """, augmentation);
        }
    }
}
