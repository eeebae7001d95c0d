-- Attribution: one row per installation, its events once each (the game numbers them per installation).
CREATE TABLE attribution_installs (
    install_id TEXT PRIMARY KEY,
    customer_user_id TEXT NOT NULL,
    created_at TEXT NOT NULL
);
CREATE TABLE attribution_events (
    id INTEGER PRIMARY KEY AUTOINCREMENT,
    install_id TEXT NOT NULL,
    seq BIGINT NOT NULL,
    name TEXT NOT NULL,
    event_values TEXT,
    received_at TEXT NOT NULL,
    UNIQUE (install_id, seq)
);
-- Invitations: one record per invited friend.
CREATE TABLE invites (
    friend_user_id TEXT PRIMARY KEY,
    user_id TEXT NOT NULL,
    created_at TEXT NOT NULL
);
-- Store reviews: a ticket is handed out at start-up and used by one review.
CREATE TABLE review_tickets (
    ticket TEXT PRIMARY KEY,
    issued_at TEXT NOT NULL,
    stars INTEGER,
    reviewed_at TEXT
);
