-- Password checks in flight: they hold a slot until they are counted, so parallel guesses cannot
-- pass the limit and parallel correct sign-ins are never counted as failures.
ALTER TABLE users ADD COLUMN sign_in_pending BIGINT NOT NULL DEFAULT 0;
ALTER TABLE users ADD COLUMN sign_in_pending_at BIGINT NOT NULL DEFAULT 0;

-- The first answer to a request sent with an Idempotency-Key, kept for a day.
CREATE TABLE idempotent_replies (
    user_id BIGINT NOT NULL REFERENCES users(id),
    idem_key TEXT NOT NULL,
    fingerprint TEXT NOT NULL,
    status_code INTEGER NOT NULL,
    body TEXT NOT NULL,
    created_at BIGINT NOT NULL,
    PRIMARY KEY (user_id, idem_key)
);

-- Request budgets shared by every instance: one row per budget and one-minute window.
CREATE UNLOGGED TABLE rate_windows (
    bucket TEXT PRIMARY KEY,
    window_start BIGINT NOT NULL,
    used BIGINT NOT NULL
);
