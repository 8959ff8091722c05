-- The catalogue's pictures, kept beside the catalogue so that every server on this database serves them. The
-- hash names the content (the answers' ETag) and changes whenever the bytes do. Pictures are compressed already:
-- stored out of line without another attempt at it.
CREATE TABLE pictures (
    folder TEXT NOT NULL, name TEXT NOT NULL, hash TEXT NOT NULL, content BYTEA NOT NULL, stored_at TEXT NOT NULL,
    PRIMARY KEY (folder, name));
ALTER TABLE pictures ALTER COLUMN content SET STORAGE EXTERNAL;
