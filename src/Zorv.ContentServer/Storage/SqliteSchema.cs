/*
 * Supplies the SQL that builds the content server's SQLite tables and brings older files up to
 * date. SqliteContentDatabase hands the array to Migrate whenever it creates or checks its schema:
 * at opening, during a recovery, and on the fresh file that salvaged rows are then put into. The
 * ON DELETE rules here take effect because OpenSqlite turns foreign_keys on for each connection;
 * reports and recognition_targets declare no reference to markers, so deleting a marker leaves
 * their rows alone. SqliteToPostgresCopy names these tables in its own list and matches columns by
 * name, so a new table is copied only once it is listed there too.
 */
namespace Zorv.ContentServer.Storage;

/// <summary>
/// The SQLite schema, one script per version: a database at version N gets scripts N+1 onwards.
/// Version 1 is what servers made before the schema had versions, so its statements leave a
/// table that is already there as it is.
/// </summary>
internal static class SqliteSchema
{
    /// <summary>
    /// Position gives the version: element 0 is version 1, so three elements make version 3, and a
    /// file at version 1 runs elements 1 and 2. Append new scripts at the end; inserting one shifts
    /// the later numbers, and editing one does not reach files already past it. IF NOT EXISTS
    /// compares only names, so an older recognition_targets can still lack image_stamp while later
    /// scripts run: AddImageStamps adds it after Migrate returns. In report_running, 3 events on
    /// one day and 2 on the next are stored as 3 and 5, and the second day alone is 5 - 3 = 2.
    /// </summary>
    public static readonly string[] Migrations =
    [
        """
            CREATE TABLE IF NOT EXISTS meta (
                key   TEXT PRIMARY KEY,
                value TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS collection_groups (
                id            INTEGER PRIMARY KEY,
                position      INTEGER NOT NULL,
                title         TEXT NOT NULL,
                icon          TEXT,
                module        TEXT NOT NULL,
                enabled       INTEGER NOT NULL,
                description   TEXT NOT NULL,
                how_it_works  TEXT NOT NULL,
                where_to_find TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS collections (
                id       INTEGER PRIMARY KEY,
                position INTEGER NOT NULL,
                name     TEXT NOT NULL,
                icon     TEXT,
                enabled  INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS group_collections (
                group_id      INTEGER NOT NULL REFERENCES collection_groups(id) ON DELETE CASCADE,
                collection_id INTEGER NOT NULL REFERENCES collections(id) ON DELETE CASCADE,
                position      INTEGER NOT NULL,
                PRIMARY KEY (group_id, collection_id)
            );
            CREATE TABLE IF NOT EXISTS markers (
                id                   INTEGER PRIMARY KEY,
                position             INTEGER NOT NULL,
                name                 TEXT NOT NULL UNIQUE,
                cloud_id             TEXT NOT NULL,
                augmentation_type    TEXT NOT NULL,
                target               TEXT NOT NULL,
                physical_width       REAL NOT NULL,
                collection_id        INTEGER REFERENCES collections(id) ON DELETE SET NULL,
                geo_localized        INTEGER NOT NULL,
                screenshot           INTEGER NOT NULL,
                persistent_track     INTEGER NOT NULL,
                current_month_recos  INTEGER NOT NULL,
                previous_month_recos INTEGER NOT NULL,
                total_recos          INTEGER NOT NULL
            );
            CREATE TABLE IF NOT EXISTS buttons (
                id           INTEGER PRIMARY KEY,
                marker_id    INTEGER NOT NULL REFERENCES markers(id) ON DELETE CASCADE,
                position     INTEGER NOT NULL,
                texture      TEXT NOT NULL,
                texture_size INTEGER NOT NULL,
                action       TEXT NOT NULL,
                type         TEXT NOT NULL,
                web_view     INTEGER NOT NULL,
                deep_link    INTEGER NOT NULL,
                transform    TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS augmentations (
                id                INTEGER PRIMARY KEY,
                marker_id         INTEGER NOT NULL REFERENCES markers(id) ON DELETE CASCADE,
                position          INTEGER NOT NULL,
                type              TEXT NOT NULL,
                file              TEXT NOT NULL,
                file_size         INTEGER NOT NULL,
                mp3               TEXT,
                full_screen_video INTEGER NOT NULL,
                transparent_video INTEGER NOT NULL,
                streaming_video   INTEGER NOT NULL,
                loop_video        INTEGER NOT NULL,
                animated          INTEGER NOT NULL,
                loop_animation    INTEGER NOT NULL,
                transform         TEXT NOT NULL
            );
            CREATE TABLE IF NOT EXISTS reports (
                id              INTEGER PRIMARY KEY AUTOINCREMENT,
                kind            TEXT NOT NULL,
                received_at     TEXT NOT NULL,
                body            TEXT NOT NULL,
                event           TEXT,
                id_marker       INTEGER,
                botao_id        TEXT,
                event_int_value INTEGER,
                geolocation     TEXT,
                model           TEXT,
                collection_id   INTEGER
            );
            CREATE INDEX IF NOT EXISTS reports_by_marker ON reports(id_marker);
            CREATE INDEX IF NOT EXISTS reports_by_collection ON reports(collection_id);
            -- Kept with every report write, in its transaction: the summary reads these, never the reports.
            -- subject is the marker of a usage event and the collection of a favourite change.
            CREATE TABLE IF NOT EXISTS report_counts (
                kind      TEXT NOT NULL,
                event     TEXT NOT NULL,
                subject   INTEGER NOT NULL,
                count     INTEGER NOT NULL,
                value_sum INTEGER NOT NULL,
                PRIMARY KEY (kind, event, subject)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS recognition_targets (
                uid             TEXT PRIMARY KEY,
                marker_id       INTEGER NOT NULL UNIQUE,
                name            TEXT NOT NULL,
                physical_width  REAL NOT NULL,
                image           BLOB NOT NULL,
                image_type      TEXT NOT NULL,
                image_hash      TEXT NOT NULL,
                feature_version INTEGER NOT NULL,
                feature_width   INTEGER NOT NULL,
                feature_height  INTEGER NOT NULL,
                points          BLOB NOT NULL,
                descriptors     BLOB NOT NULL,
                image_stamp     TEXT
            );
            """,
        // The keys senders give their reports, each with the report it stored (a resend is answered with it).
        """
            CREATE TABLE IF NOT EXISTS report_keys (
                key       TEXT PRIMARY KEY,
                report_id INTEGER NOT NULL
            );
            """,
        // The operator's dashboard: the counts per day and event (its time series), and running totals of
        // each counted key (a marker's event, a click on one button, a collection's favourite change)
        // through each day (UTC) it was reported on, so a period's figure is two seeks a key. Kept with
        // every report write, in its transaction. button is the botao_id of a click, else ''.
        """
            CREATE TABLE IF NOT EXISTS report_day_totals (
                day       TEXT NOT NULL,
                kind      TEXT NOT NULL,
                event     TEXT NOT NULL,
                count     INTEGER NOT NULL,
                value_sum INTEGER NOT NULL,
                PRIMARY KEY (day, kind, event)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS report_count_keys (
                kind    TEXT NOT NULL,
                event   TEXT NOT NULL,
                subject INTEGER NOT NULL,
                button  TEXT NOT NULL,
                PRIMARY KEY (kind, event, subject, button)
            ) WITHOUT ROWID;
            CREATE TABLE IF NOT EXISTS report_running (
                kind      TEXT NOT NULL,
                event     TEXT NOT NULL,
                subject   INTEGER NOT NULL,
                button    TEXT NOT NULL,
                day       TEXT NOT NULL,
                count     INTEGER NOT NULL,
                value_sum INTEGER NOT NULL,
                PRIMARY KEY (kind, event, subject, button, day)
            ) WITHOUT ROWID;
            """,
    ];
}
