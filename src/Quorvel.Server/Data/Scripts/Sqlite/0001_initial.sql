-- Times are Unix milliseconds (UTC); coins are whole numbers.
CREATE TABLE users (
    id INTEGER PRIMARY KEY,
    email TEXT NOT NULL,
    email_key TEXT NOT NULL UNIQUE,
    name TEXT NOT NULL,
    password_hash TEXT NOT NULL,
    status TEXT NOT NULL DEFAULT 'active',
    coins INTEGER NOT NULL DEFAULT 0 CHECK (coins >= 0),
    avatar TEXT NOT NULL DEFAULT '0',
    total_game_played INTEGER NOT NULL DEFAULT 0,
    two_player_game_on INTEGER NOT NULL DEFAULT 0,
    four_player_game_on INTEGER NOT NULL DEFAULT 0,
    total_earning INTEGER NOT NULL DEFAULT 0,
    game_won INTEGER NOT NULL DEFAULT 0,
    sign_in_attempts INTEGER NOT NULL DEFAULT 0,
    locked_until INTEGER NOT NULL DEFAULT 0,
    created_at INTEGER NOT NULL
);

CREATE TABLE tokens (
    token_hash TEXT PRIMARY KEY,
    user_id INTEGER NOT NULL REFERENCES users(id),
    created_at INTEGER NOT NULL,
    expires_at INTEGER NOT NULL
);
CREATE INDEX ix_tokens_user ON tokens(user_id);

CREATE TABLE movements (
    id INTEGER PRIMARY KEY,
    user_id INTEGER NOT NULL REFERENCES users(id),
    amount INTEGER NOT NULL,
    reason TEXT NOT NULL,
    type TEXT NOT NULL,
    balance_after INTEGER NOT NULL CHECK (balance_after >= 0),
    round_id INTEGER NULL,
    created_at INTEGER NOT NULL
);
CREATE INDEX ix_movements_user ON movements(user_id, id);
CREATE INDEX ix_movements_round ON movements(round_id, user_id);

CREATE TRIGGER movements_no_update BEFORE UPDATE ON movements
BEGIN SELECT RAISE(ABORT, 'coin movements are immutable'); END;
CREATE TRIGGER movements_no_delete BEFORE DELETE ON movements
BEGIN SELECT RAISE(ABORT, 'coin movements are immutable'); END;

CREATE TABLE matches (
    id INTEGER PRIMARY KEY,
    user_id INTEGER NOT NULL REFERENCES users(id),
    room_id TEXT NOT NULL,
    stake INTEGER NOT NULL,
    status TEXT NOT NULL,
    stake_movement_id INTEGER NULL UNIQUE REFERENCES movements(id),
    prize_movement_id INTEGER NULL UNIQUE REFERENCES movements(id),
    created_at INTEGER NOT NULL,
    updated_at INTEGER NOT NULL,
    UNIQUE (user_id, room_id)
);
CREATE INDEX ix_matches_user ON matches(user_id, id);

CREATE TABLE wheel_rounds (
    id INTEGER PRIMARY KEY,
    seed TEXT NOT NULL,
    commitment TEXT NOT NULL,
    winning_number INTEGER NULL,
    created_at INTEGER NOT NULL
);

CREATE TABLE wheel_books (
    round_id INTEGER NOT NULL REFERENCES wheel_rounds(id),
    user_id INTEGER NOT NULL REFERENCES users(id),
    book TEXT NOT NULL,
    total INTEGER NOT NULL,
    updated_at INTEGER NOT NULL,
    PRIMARY KEY (round_id, user_id)
);

CREATE TABLE wheel_payouts (
    round_id INTEGER NOT NULL,
    user_id INTEGER NOT NULL REFERENCES users(id),
    movement_id INTEGER NOT NULL UNIQUE REFERENCES movements(id),
    PRIMARY KEY (round_id, user_id)
);

CREATE TABLE notifications (
    id INTEGER PRIMARY KEY,
    user_id INTEGER NOT NULL REFERENCES users(id),
    title TEXT NOT NULL,
    body TEXT NOT NULL,
    created_at INTEGER NOT NULL
);
