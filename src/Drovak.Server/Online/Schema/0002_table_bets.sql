-- The bet each seat sat down with, and the bets taken at each deal, so a result pays what was staked and a game cut
-- before its result gives it back.
ALTER TABLE table_seats ADD COLUMN bet BIGINT NOT NULL DEFAULT 0;

CREATE TABLE table_deals (
    id TEXT PRIMARY KEY,
    version TEXT NOT NULL,
    room TEXT NOT NULL,
    dealt_ms BIGINT NOT NULL,
    settled_ms BIGINT NULL,
    refunded INTEGER NOT NULL DEFAULT 0
);
CREATE INDEX table_deals_open ON table_deals (settled_ms, dealt_ms);

CREATE TABLE table_stakes (
    game_id TEXT NOT NULL REFERENCES table_deals (id),
    account_id TEXT NOT NULL REFERENCES accounts (id),
    bet BIGINT NOT NULL,
    PRIMARY KEY (game_id, account_id)
);

-- Accounts that had a sign-in method before the ledger held coins get their opening balance once.
INSERT INTO balances (account_id, coins, xp)
    SELECT id, 10000, 0 FROM accounts a WHERE ranked = 1 AND NOT EXISTS (SELECT 1 FROM ledger l WHERE l.entry_key = 'opening:' || a.id)
    ON CONFLICT (account_id) DO UPDATE SET coins = balances.coins + 10000;
INSERT INTO ledger (entry_key, account_id, kind, coins, xp, ranked, day, created_ms)
    SELECT 'opening:' || id, id, 'opening', 10000, 0, 0, 0, 0 FROM accounts WHERE ranked = 1
    ON CONFLICT (entry_key) DO NOTHING;
