-- The table PostgreSQL keeps the catalogue's pictures in, kept alike here; a server on SQLite serves its pictures
-- from the picture folder and leaves it empty.
CREATE TABLE pictures (
    folder TEXT NOT NULL, name TEXT NOT NULL, hash TEXT NOT NULL, content BLOB NOT NULL, stored_at TEXT NOT NULL,
    PRIMARY KEY (folder, name));
