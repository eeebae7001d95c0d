-- Offer-wall accounts belong to the holder of an owner key that the player's save carries. A registration with
-- the key issues a new secret to its account; another key registering the same account id gets an account of its
-- own, so nobody can take over or block an account id. freecash_accounts.account_id is from here on the row's
-- key: the account id itself for the accounts made before owner keys (they keep their secrets), "o_" + the owner
-- key's SHA-256 for the others; player_id is the account id the game asks for.
ALTER TABLE freecash_accounts ADD COLUMN player_id TEXT;
UPDATE freecash_accounts SET player_id = account_id;
CREATE INDEX freecash_accounts_player ON freecash_accounts (player_id);

-- A grant can be claimed again by its own account until the game says it has paid it.
ALTER TABLE freecash_grants ADD COLUMN paid_at TEXT;
UPDATE freecash_grants SET paid_at = claimed_at;
