-- A row's version grows with every change of what its profile answers (points, name, e-mail, sessions
-- dropped): an instance that keeps a profile in memory compares it before answering from memory.
ALTER TABLE users ADD COLUMN version INTEGER NOT NULL DEFAULT 0;
