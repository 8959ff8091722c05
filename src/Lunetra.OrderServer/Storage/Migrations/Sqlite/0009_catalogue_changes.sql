-- The owner keeps her catalogue from her device: a product may be off sale (left out of the product list) and may
-- carry a lifetime in days (NULL: none). Every change she makes is recorded with the device that made it, its time,
-- and the row before and after as text, so a change can be read back and the last one of a kind undone.
ALTER TABLE products ADD COLUMN on_sale INTEGER NOT NULL DEFAULT 1;
ALTER TABLE products ADD COLUMN lifetime_days INTEGER;
CREATE TABLE catalogue_changes (
    id INTEGER PRIMARY KEY AUTOINCREMENT, device_id TEXT NOT NULL, changed_at TEXT NOT NULL, kind TEXT NOT NULL,
    subject TEXT NOT NULL, before_value TEXT NOT NULL, after_value TEXT NOT NULL, undone_by INTEGER);
CREATE INDEX catalogue_changes_by_kind ON catalogue_changes (kind, id);
