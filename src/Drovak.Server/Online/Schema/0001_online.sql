-- One script for both databases: the binary column's type is a variable, BLOB in SQLite and BYTEA in PostgreSQL.
-- Accounts, their ways in and their sessions.
CREATE TABLE accounts (
    id TEXT PRIMARY KEY,
    name TEXT NOT NULL,
    name_key TEXT NOT NULL,
    ranked INTEGER NOT NULL DEFAULT 0,
    created_ms BIGINT NOT NULL
);
CREATE INDEX accounts_name ON accounts (name_key);

CREATE TABLE devices (
    key_hash TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts (id),
    created_ms BIGINT NOT NULL
);

CREATE TABLE sign_in_methods (
    method TEXT NOT NULL,
    name_key TEXT NOT NULL,
    account_id TEXT NOT NULL REFERENCES accounts (id),
    secret_hash TEXT NOT NULL,
    created_ms BIGINT NOT NULL,
    PRIMARY KEY (method, name_key)
);
CREATE UNIQUE INDEX sign_in_methods_account ON sign_in_methods (account_id, method);

CREATE TABLE sessions (
    id TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts (id),
    created_ms BIGINT NOT NULL,
    revoked_ms BIGINT NULL
);

CREATE TABLE refresh_tokens (
    hash TEXT PRIMARY KEY,
    session_id TEXT NOT NULL REFERENCES sessions (id),
    expires_ms BIGINT NOT NULL,
    used_ms BIGINT NULL
);

CREATE TABLE link_codes (
    code_hash TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts (id),
    created_ms BIGINT NOT NULL,
    expires_ms BIGINT NOT NULL,
    used_ms BIGINT NULL
);
CREATE INDEX link_codes_account ON link_codes (account_id, created_ms);

CREATE TABLE pictures (
    account_id TEXT PRIMARY KEY REFERENCES accounts (id),
    content_type TEXT NOT NULL,
    bytes $bytes$ NOT NULL,
    version BIGINT NOT NULL
);

-- The friend graph: a request one way, a friendship as both directions.
CREATE TABLE friend_requests (
    from_id TEXT NOT NULL REFERENCES accounts (id),
    to_id TEXT NOT NULL REFERENCES accounts (id),
    created_ms BIGINT NOT NULL,
    PRIMARY KEY (from_id, to_id)
);
CREATE INDEX friend_requests_to ON friend_requests (to_id);

CREATE TABLE friendships (
    account_id TEXT NOT NULL REFERENCES accounts (id),
    friend_id TEXT NOT NULL REFERENCES accounts (id),
    created_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, friend_id)
);

-- Who sat at a table with whom, as the room server saw it.
CREATE TABLE table_seats (
    version TEXT NOT NULL,
    room TEXT NOT NULL,
    player_id INTEGER NOT NULL,
    account_id TEXT NOT NULL REFERENCES accounts (id),
    joined_ms BIGINT NOT NULL,
    PRIMARY KEY (version, room, player_id)
);

CREATE TABLE met_players (
    account_id TEXT NOT NULL REFERENCES accounts (id),
    other_id TEXT NOT NULL REFERENCES accounts (id),
    met_ms BIGINT NOT NULL,
    PRIMARY KEY (account_id, other_id)
);
CREATE INDEX met_players_recent ON met_players (account_id, met_ms);

CREATE TABLE table_games (
    id TEXT PRIMARY KEY,
    version TEXT NOT NULL,
    room TEXT NOT NULL,
    counted INTEGER NOT NULL,
    result TEXT NOT NULL,
    recorded_ms BIGINT NOT NULL
);

CREATE TABLE app_requests (
    id TEXT PRIMARY KEY,
    from_id TEXT NOT NULL REFERENCES accounts (id),
    to_id TEXT NOT NULL REFERENCES accounts (id),
    kind TEXT NOT NULL,
    message TEXT NOT NULL,
    data TEXT NOT NULL,
    sent_ms BIGINT NOT NULL
);
CREATE INDEX app_requests_to ON app_requests (to_id, sent_ms);

CREATE TABLE posts (
    id TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts (id),
    link TEXT NOT NULL,
    title TEXT NOT NULL,
    description TEXT NOT NULL,
    posted_ms BIGINT NOT NULL
);
CREATE INDEX posts_account ON posts (account_id, posted_ms);

-- The ledger: one entry per grant, its key unique, so granting the same thing twice adds nothing.
CREATE TABLE ledger (
    entry_key TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts (id),
    kind TEXT NOT NULL,
    coins BIGINT NOT NULL,
    xp BIGINT NOT NULL,
    ranked INTEGER NOT NULL,
    day INTEGER NOT NULL,
    created_ms BIGINT NOT NULL
);
CREATE INDEX ledger_account_kind_day ON ledger (account_id, kind, day);

CREATE TABLE balances (
    account_id TEXT PRIMARY KEY REFERENCES accounts (id),
    coins BIGINT NOT NULL,
    xp BIGINT NOT NULL
);

-- Ranking rows: board 'a' (day 0) all time, 'd' one day, 'w' the seven days ending on that day.
CREATE TABLE ranking_points (
    board TEXT NOT NULL,
    day INTEGER NOT NULL,
    account_id TEXT NOT NULL REFERENCES accounts (id),
    points BIGINT NOT NULL,
    PRIMARY KEY (board, day, account_id)
);
CREATE INDEX ranking_points_order ON ranking_points (board, day, points DESC, account_id);

CREATE TABLE ranking_sizes (
    board TEXT NOT NULL,
    day INTEGER NOT NULL,
    players BIGINT NOT NULL,
    PRIMARY KEY (board, day)
);

-- How many players of a board have points in each bucket (the points' top bits), so that a rank is the sum of the
-- few thousand buckets above and a count within one bucket, whatever the board's size.
CREATE TABLE ranking_buckets (
    board TEXT NOT NULL,
    day INTEGER NOT NULL,
    bucket BIGINT NOT NULL,
    players BIGINT NOT NULL,
    PRIMARY KEY (board, day, bucket)
);

CREATE TABLE video_tickets (
    ticket_hash TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES accounts (id),
    reward_from_ms BIGINT NOT NULL,
    expires_ms BIGINT NOT NULL,
    used_ms BIGINT NULL
);
CREATE INDEX video_tickets_account ON video_tickets (account_id, expires_ms);
