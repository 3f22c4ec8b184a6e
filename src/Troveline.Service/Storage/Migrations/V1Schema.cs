/*
 * Creates the tables, indexes and starting settings of a database still at schema version 0.
 * MigrationRunner.Discover finds the class by reflection and builds it without arguments, so it
 * must keep a public parameterless constructor; Run then calls Apply inside a transaction that Run
 * itself opened. In the schema, things belong to a workspace, while items, submissions, sessions,
 * reports and log events each point at a thing. V2SealedPlaces builds on the result: it adds a
 * column to objects and replaces account_fixes with account_places, so a fully migrated database
 * differs from the layout given here.
 */
using Microsoft.Data.Sqlite;

namespace Troveline.Service.Storage.Migrations;

/// <summary>The first schema: every record the service keeps. Times are Unix milliseconds; ids are
/// opaque path-safe text; secrets (passwords, tokens, sessions, invitation and locker codes) only as hashes.</summary>
public sealed class V1Schema : IMigration
{
    /// <summary>
    /// Run applies a step only when its Version is above the file's user_version, which SQLite
    /// starts at 0. A new file therefore goes 0, 1, 2 and gets both this step and V2SealedPlaces,
    /// while a file already at 1 skips this one; an edit to the script would never reach it. The
    /// number must stay below that of V2SealedPlaces, which alters objects and drops account_fixes
    /// and so fails unless both exist. A second migration that also returned 1 would make Run throw
    /// before it opens the database.
    /// </summary>
    public int Version => 1;

    /// <summary>
    /// A label for people: Run selects and orders the steps by Version alone, so rewording this
    /// changes nothing about which steps a database gets. It sums up the groups of tables in the
    /// script rather than naming each one; the throttle, fix and settings tables, for example, are
    /// not mentioned.
    /// </summary>
    public string Description => "accounts, workspaces, things, contents, sessions, logs, reports";

    /// <summary>
    /// Sends the whole script as one batch on the caller's transaction. SQLite's schema changes are
    /// transactional, so if any statement fails, Run never reaches its Commit, disposing the
    /// transaction undoes the tables already made, and user_version stays 0 for the next start to
    /// try again. For that to hold, the script must contain no BEGIN or COMMIT, and this method
    /// must not commit: Run still has to write user_version in the same transaction. The CREATE
    /// statements have no IF NOT EXISTS, so a second run on the same file fails at accounts instead
    /// of passing silently.
    /// </summary>
    public void Apply(SqliteConnection c, SqliteTransaction tx) => c.Execute(Ddl, tx);

    /// <summary>
    /// An rtree table cannot declare foreign keys, so whatever adds, removes or restores a thing
    /// must keep object_places in step with objects through seq. A point at latitude 48.1 is given
    /// as both min_lat and max_lat, but rtree stores 32-bit floats rounded outwards, so a hit still
    /// needs its own distance check. The items_object index fits reading a thing's live items:
    /// object_id and status match exactly, then created_at gives the order. The starting quota,
    /// 1073741824, is 1024 × 1024 × 1024 bytes, or 1 GiB. SQLite cannot alter a CHECK in place, so
    /// allowing another value means rebuilding that table in a later migration.
    /// </summary>
    private const string Ddl = """
        CREATE TABLE accounts (
            id            TEXT PRIMARY KEY,
            username      TEXT NOT NULL,
            username_key  TEXT NOT NULL UNIQUE,          -- lower-cased: names are unique ignoring case
            password_hash TEXT NOT NULL,                 -- pbkdf2-sha256$iterations$salt$hash
            created_at    INTEGER NOT NULL,
            disabled      INTEGER NOT NULL DEFAULT 0
        );

        CREATE TABLE tokens (
            hash       TEXT PRIMARY KEY,                 -- SHA-256 of the bearer token
            account_id TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL
        );
        CREATE INDEX tokens_account ON tokens(account_id);

        CREATE TABLE workspaces (
            id             TEXT PRIMARY KEY,
            name           TEXT NOT NULL,
            owner_id       TEXT NOT NULL REFERENCES accounts(id),
            public_allowed INTEGER NOT NULL DEFAULT 0,   -- the operator's permission
            quota_bytes    INTEGER NOT NULL,             -- 0 = no quota
            created_at     INTEGER NOT NULL
        );
        CREATE INDEX workspaces_owner ON workspaces(owner_id);

        CREATE TABLE members (
            workspace_id TEXT NOT NULL REFERENCES workspaces(id) ON DELETE CASCADE,
            account_id   TEXT NOT NULL REFERENCES accounts(id) ON DELETE CASCADE,
            role         TEXT NOT NULL CHECK (role IN ('owner', 'member')),
            joined_at    INTEGER NOT NULL,
            PRIMARY KEY (workspace_id, account_id)
        );
        CREATE INDEX members_account ON members(account_id);

        CREATE TABLE invites (
            hash         TEXT PRIMARY KEY,               -- SHA-256 of the normalised code
            workspace_id TEXT NOT NULL REFERENCES workspaces(id) ON DELETE CASCADE,
            created_by   TEXT NOT NULL REFERENCES accounts(id),
            created_at   INTEGER NOT NULL,
            expires_at   INTEGER NOT NULL,
            uses_left    INTEGER NOT NULL
        );
        CREATE INDEX invites_workspace ON invites(workspace_id);

        -- Lockers and billboards. seq is the key of the spatial index.
        CREATE TABLE objects (
            seq                 INTEGER PRIMARY KEY,
            id                  TEXT NOT NULL UNIQUE,
            workspace_id        TEXT NOT NULL REFERENCES workspaces(id),
            creator_id          TEXT NOT NULL REFERENCES accounts(id),
            type                TEXT NOT NULL CHECK (type IN ('locker', 'billboard')),
            name                TEXT NOT NULL,
            lat                 REAL NOT NULL,
            lon                 REAL NOT NULL,
            accuracy_m          REAL,
            height_m            REAL NOT NULL DEFAULT 0,
            gps_alt_m           REAL,
            location_mode       TEXT NOT NULL CHECK (location_mode IN ('saved', 'hidden')),
            visibility          TEXT NOT NULL CHECK (visibility IN ('workspace', 'personal', 'public')),
            placement           TEXT NOT NULL CHECK (placement IN ('gps', 'precise')),
            precise_alt_m       REAL,
            precise_heading_deg REAL,
            precise_accuracy_m  REAL,
            appearance          TEXT,                    -- JSON object, null = never chosen
            code_hash           TEXT,                    -- lockers: pbkdf2-sha256$iterations$salt$hash
            others_can_add      INTEGER NOT NULL DEFAULT 0,
            submissions_open    INTEGER NOT NULL DEFAULT 0,
            render_mode         TEXT NOT NULL DEFAULT 'safe' CHECK (render_mode IN ('safe', 'raw')),
            cooldown_until      INTEGER,                 -- lockers resting after many wrong codes
            created_at          INTEGER NOT NULL,
            removed_at          INTEGER,
            removed_by          TEXT                     -- by_creator | by_owner | by_operator
        );
        CREATE INDEX objects_workspace ON objects(workspace_id);
        CREATE INDEX objects_creator ON objects(creator_id);

        -- Live things only; a point is a zero-size box in degrees.
        CREATE VIRTUAL TABLE object_places USING rtree(seq, min_lat, max_lat, min_lon, max_lon);

        -- Stored bytes, content-addressed: one row per distinct SHA-256, shared by the items that use it.
        CREATE TABLE files (
            hash       TEXT PRIMARY KEY,
            size_bytes INTEGER NOT NULL,
            created_at INTEGER NOT NULL
        );

        -- Locker items and billboard blocks. Notes and text blocks keep their text inline; media point at files.
        CREATE TABLE items (
            id          TEXT PRIMARY KEY,
            object_id   TEXT NOT NULL REFERENCES objects(id),
            kind        TEXT NOT NULL CHECK (kind IN ('text', 'image', 'video', 'audio', 'html')),
            name        TEXT NOT NULL,
            mime        TEXT NOT NULL,
            size_bytes  INTEGER NOT NULL,
            orientation INTEGER,
            format      TEXT,                            -- text blocks: markdown | html | raw
            text        TEXT,
            file_hash   TEXT REFERENCES files(hash),
            author_id   TEXT REFERENCES accounts(id),
            status      TEXT NOT NULL CHECK (status IN ('live', 'pending', 'rejected', 'removed')),
            raw         INTEGER NOT NULL DEFAULT 0,
            created_at  INTEGER NOT NULL,
            removed_at  INTEGER,                         -- start of quarantine
            removed_by  TEXT,
            purged_at   INTEGER                          -- bytes deleted for good
        );
        CREATE INDEX items_object ON items(object_id, status, created_at);
        CREATE INDEX items_file ON items(file_hash);
        CREATE INDEX items_removed ON items(status, removed_at);

        CREATE TABLE submissions (
            item_id      TEXT PRIMARY KEY REFERENCES items(id) ON DELETE CASCADE,
            object_id    TEXT NOT NULL REFERENCES objects(id),
            workspace_id TEXT NOT NULL REFERENCES workspaces(id),
            author_id    TEXT REFERENCES accounts(id),
            submitted_at INTEGER NOT NULL,
            decided_at   INTEGER,
            decision     TEXT CHECK (decision IN ('approved', 'rejected'))
        );
        CREATE INDEX submissions_open ON submissions(workspace_id, decided_at);

        -- Short-lived capabilities: locker sessions, billboard viewing tokens, review previews.
        CREATE TABLE sessions (
            hash       TEXT PRIMARY KEY,                 -- SHA-256 of the token
            kind       TEXT NOT NULL CHECK (kind IN ('locker', 'billboard', 'review')),
            object_id  TEXT NOT NULL REFERENCES objects(id),
            item_id    TEXT,
            account_id TEXT NOT NULL REFERENCES accounts(id),
            created_at INTEGER NOT NULL,
            expires_at INTEGER NOT NULL,
            data       TEXT                              -- kind-specific JSON (e.g. the fix of a video stream)
        );
        CREATE INDEX sessions_object ON sessions(object_id, kind);
        CREATE INDEX sessions_expiry ON sessions(expires_at);

        CREATE TABLE reports (
            id          INTEGER PRIMARY KEY AUTOINCREMENT,
            object_id   TEXT NOT NULL REFERENCES objects(id),
            account_id  TEXT NOT NULL REFERENCES accounts(id),
            reason      TEXT NOT NULL CHECK (reason IN ('spam', 'offensive', 'illegal', 'other')),
            note        TEXT NOT NULL,
            created_at  INTEGER NOT NULL,
            resolved_at INTEGER
        );
        CREATE INDEX reports_open ON reports(resolved_at, created_at);

        -- The access log: what happened and when, never who.
        CREATE TABLE log_events (
            id        INTEGER PRIMARY KEY AUTOINCREMENT,
            object_id TEXT NOT NULL REFERENCES objects(id),
            at        INTEGER NOT NULL,
            action    TEXT NOT NULL,
            outcome   TEXT NOT NULL,
            reason    TEXT,
            item_id   TEXT,
            item_name TEXT
        );
        CREATE INDEX log_events_object ON log_events(object_id, id);

        -- Counted attempts for throttles (wrong codes, failed sign-ins) and the blocks they start.
        CREATE TABLE attempts (
            kind TEXT NOT NULL,
            key  TEXT NOT NULL,
            at   INTEGER NOT NULL
        );
        CREATE INDEX attempts_key ON attempts(kind, key, at);

        CREATE TABLE blocks (
            kind  TEXT NOT NULL,
            key   TEXT NOT NULL,
            until INTEGER NOT NULL,
            PRIMARY KEY (kind, key)
        );

        -- The last accepted fix of each account, for the jump check; cand_* is a refused fix waiting to
        -- become the reference.
        CREATE TABLE account_fixes (
            account_id      TEXT PRIMARY KEY REFERENCES accounts(id) ON DELETE CASCADE,
            lat             REAL NOT NULL,
            lon             REAL NOT NULL,
            accuracy_m      REAL NOT NULL,
            at              INTEGER NOT NULL,
            cand_lat        REAL,
            cand_lon        REAL,
            cand_accuracy_m REAL,
            cand_at         INTEGER
        );

        -- Server-wide settings of the operator (raw_html, default_quota_bytes, ...).
        CREATE TABLE settings (
            key   TEXT PRIMARY KEY,
            value TEXT NOT NULL
        );
        INSERT INTO settings(key, value) VALUES ('raw_html', 'on'), ('default_quota_bytes', '1073741824');
        """;
}
