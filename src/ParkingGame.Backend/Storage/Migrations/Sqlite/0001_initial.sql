CREATE TABLE users (
    id INTEGER PRIMARY KEY,
    created_at INTEGER NOT NULL,
    name TEXT NOT NULL DEFAULT '',
    email TEXT NOT NULL DEFAULT '',
    country TEXT NULL,
    referred_by INTEGER NULL REFERENCES users (id),
    points INTEGER NOT NULL DEFAULT 0 CHECK (points BETWEEN -2147483648 AND 2147483647)
);

CREATE TABLE identities (
    provider TEXT NOT NULL,
    subject TEXT NOT NULL,
    user_id INTEGER NOT NULL REFERENCES users (id),
    created_at INTEGER NOT NULL,
    PRIMARY KEY (provider, subject)
);

CREATE TABLE sessions (
    token_hash BLOB PRIMARY KEY,
    user_id INTEGER NOT NULL REFERENCES users (id),
    created_at INTEGER NOT NULL,
    expires_at INTEGER NOT NULL
);
CREATE INDEX sessions_by_user ON sessions (user_id, created_at);

CREATE TABLE device_tokens (
    token TEXT PRIMARY KEY,
    user_id INTEGER NOT NULL REFERENCES users (id),
    updated_at INTEGER NOT NULL
);
CREATE INDEX device_tokens_by_user ON device_tokens (user_id);

CREATE TABLE points_ledger (
    id INTEGER PRIMARY KEY,
    user_id INTEGER NOT NULL REFERENCES users (id),
    delta INTEGER NOT NULL,
    kind TEXT NOT NULL,
    network TEXT NOT NULL,
    external_id TEXT NOT NULL,
    created_at INTEGER NOT NULL,
    UNIQUE (network, external_id)
);
CREATE INDEX points_ledger_by_user ON points_ledger (user_id, created_at);

CREATE TABLE postback_audit (
    id INTEGER PRIMARY KEY,
    received_at INTEGER NOT NULL,
    network TEXT NOT NULL,
    external_id TEXT NULL,
    user_ref TEXT NULL,
    user_id INTEGER NULL,
    amount_raw TEXT NULL,
    source_ip TEXT NULL,
    query_redacted TEXT NOT NULL,
    outcome TEXT NOT NULL,
    reason TEXT NOT NULL
);
CREATE INDEX postback_audit_by_transaction ON postback_audit (network, external_id);

CREATE TABLE push_messages (
    id INTEGER PRIMARY KEY,
    device_token TEXT NOT NULL,
    body TEXT NOT NULL,
    created_at INTEGER NOT NULL
);
CREATE INDEX push_messages_by_device ON push_messages (device_token, id);
