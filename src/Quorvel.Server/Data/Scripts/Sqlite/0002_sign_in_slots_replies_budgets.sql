-- Password checks in flight: they hold a slot until they are counted, so parallel guesses cannot
-- pass the limit and parallel correct sign-ins are never counted as failures.
ALTER TABLE users ADD COLUMN sign_in_pending INTEGER NOT NULL DEFAULT 0;
ALTER TABLE users ADD COLUMN sign_in_pending_at INTEGER NOT NULL DEFAULT 0;

-- The first answer to a request sent with an Idempotency-Key, kept for a day.
CREATE TABLE idempotent_replies (
    user_id INTEGER NOT NULL REFERENCES users(id),
    idem_key TEXT NOT NULL,
    fingerprint TEXT NOT NULL,
    status_code INTEGER NOT NULL,
    body TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    PRIMARY KEY (user_id, idem_key)
);
