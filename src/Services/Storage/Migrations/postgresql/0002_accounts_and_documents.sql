-- Accounts of the local sign-in provider: PBKDF2-SHA256 hashes with a salt per account.
CREATE TABLE local_accounts (
    name TEXT PRIMARY KEY,
    subject TEXT NOT NULL UNIQUE,
    password_hash TEXT NOT NULL,
    salt TEXT NOT NULL,
    iterations INTEGER NOT NULL,
    created_at TEXT NOT NULL
);

-- Long-lived secrets that buy a new short token: only their SHA-256 is kept.
-- kind 'local': a provider session (subject = local account); kind 'cloud': a cloud session (subject = user id).
CREATE TABLE refresh_secrets (
    secret_hash TEXT PRIMARY KEY,
    kind TEXT NOT NULL,
    subject TEXT NOT NULL,
    created_at TEXT NOT NULL
);
CREATE INDEX refresh_secrets_subject ON refresh_secrets (kind, subject);

-- Cloud users, one per provider account.
CREATE TABLE cloud_users (
    user_id TEXT PRIMARY KEY,
    provider TEXT NOT NULL,
    subject TEXT NOT NULL,
    created_at TEXT NOT NULL,
    UNIQUE (provider, subject)
);

-- One save document per cloud user: the bytes once, their SHA-256 and the services' modification time.
CREATE TABLE cloud_documents (
    user_id TEXT PRIMARY KEY REFERENCES cloud_users (user_id) ON DELETE CASCADE,
    save_date BIGINT NOT NULL,
    bytes BYTEA NOT NULL,
    sha256 TEXT NOT NULL,
    modified TEXT NOT NULL
);
