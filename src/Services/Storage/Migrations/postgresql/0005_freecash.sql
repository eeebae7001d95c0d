-- The offer wall: accounts (their secrets only as SHA-256 hashes), one-time link tokens and the grants that
-- a confirmed link creates, one per account and campaign, each claimed at most once.
CREATE TABLE freecash_accounts (
    account_id TEXT PRIMARY KEY,
    secret_hash TEXT NOT NULL,
    created_at TEXT NOT NULL
);

CREATE TABLE freecash_link_tokens (
    token_hash TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES freecash_accounts (account_id),
    expires_at TEXT NOT NULL,
    used_at TEXT
);

CREATE TABLE freecash_grants (
    grant_id TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES freecash_accounts (account_id),
    campaign TEXT NOT NULL,
    amount INTEGER NOT NULL,
    created_at TEXT NOT NULL,
    claimed_at TEXT,
    UNIQUE (account_id, campaign)
);
