-- The store: accounts, orders with their signed receipts, and the ledger of owned non-consumables.
CREATE TABLE store_accounts (
    account_id TEXT PRIMARY KEY,
    created_at TEXT NOT NULL
);

-- state: pending (the sheet is open), paid (receipt issued), declined, cancelled.
CREATE TABLE store_orders (
    order_id TEXT PRIMARY KEY,
    account_id TEXT NOT NULL REFERENCES store_accounts (account_id),
    product_id TEXT NOT NULL,
    table_idx INTEGER NOT NULL,
    price TEXT NOT NULL,
    currency TEXT NOT NULL,
    state TEXT NOT NULL,
    receipt TEXT,
    signature TEXT,
    acknowledged INTEGER NOT NULL DEFAULT 0,
    created_at TEXT NOT NULL,
    updated_at TEXT NOT NULL
);
CREATE INDEX store_orders_open ON store_orders (account_id, acknowledged);

CREATE TABLE store_ledger (
    account_id TEXT NOT NULL REFERENCES store_accounts (account_id),
    product_id TEXT NOT NULL,
    order_id TEXT NOT NULL,
    bought_at TEXT NOT NULL,
    PRIMARY KEY (account_id, product_id)
);
