-- The server's outgoing mail, written in the transaction of the change that causes it and sent from here.
-- next_attempt and lease_until are milliseconds since 1970 (UTC); a row is due when it is neither sent nor given
-- up, its time has come and no sender holds an unexpired lease on it.
CREATE TABLE mail_outbox (
    id INTEGER PRIMARY KEY AUTOINCREMENT, recipient TEXT NOT NULL, subject TEXT NOT NULL, body TEXT NOT NULL,
    queued_at TEXT NOT NULL, attempts INTEGER NOT NULL DEFAULT 0, next_attempt INTEGER NOT NULL,
    lease_owner TEXT, lease_until INTEGER, sent_at TEXT, failed_at TEXT, last_error TEXT);
CREATE INDEX mail_outbox_due ON mail_outbox (next_attempt) WHERE sent_at IS NULL AND failed_at IS NULL;
