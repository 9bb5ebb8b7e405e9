-- Uploaded runs: pending until a verifier of their build and content re-simulates them.
CREATE TABLE runs (
    id INTEGER PRIMARY KEY,
    user_id INTEGER NOT NULL REFERENCES users (id),
    file_hash BLOB NOT NULL UNIQUE,
    file BLOB NOT NULL,
    build BLOB NOT NULL,
    content BLOB NOT NULL,
    vehicle_class INTEGER NOT NULL,
    level INTEGER NOT NULL,
    vehicle INTEGER NOT NULL,
    claim_finished INTEGER NOT NULL,
    claim_hits INTEGER NOT NULL,
    claim_seconds REAL NOT NULL,
    status TEXT NOT NULL,
    reason TEXT NULL,
    submitted_at INTEGER NOT NULL,
    claimed_by TEXT NULL,
    claimed_until INTEGER NULL,
    verified_at INTEGER NULL
);
CREATE INDEX runs_pending ON runs (build, content, id) WHERE status = 'pending';
CREATE INDEX runs_by_user ON runs (user_id, id);

-- The best accepted run of each player per class and level.
CREATE TABLE board_entries (
    vehicle_class INTEGER NOT NULL,
    level INTEGER NOT NULL,
    user_id INTEGER NOT NULL REFERENCES users (id),
    run_id INTEGER NOT NULL REFERENCES runs (id),
    hits INTEGER NOT NULL,
    seconds REAL NOT NULL,
    PRIMARY KEY (vehicle_class, level, user_id)
);
CREATE INDEX board_entries_by_rank ON board_entries (vehicle_class, level, hits, seconds, run_id);
