-- Request counts per fixed window, shared by every instance on the database.
CREATE TABLE rate_windows (
    policy TEXT NOT NULL,
    partition_key TEXT NOT NULL,
    window_start INTEGER NOT NULL,
    hits INTEGER NOT NULL,
    PRIMARY KEY (policy, partition_key, window_start)
);
CREATE INDEX rate_windows_by_start ON rate_windows (window_start);

-- The audit is pruned by age.
CREATE INDEX postback_audit_by_time ON postback_audit (received_at);
