-- The people who run the game, apart from players: a name, a role, a salted slow password hash (ASP.NET
-- Core's password hasher) and the failed sign-ins that lock the account for a while.
CREATE TABLE operators (
    name text COLLATE "C" PRIMARY KEY,
    role text NOT NULL CHECK (role IN ('viewer', 'support', 'admin')),
    password_hash text NOT NULL,
    failed_sign_ins integer NOT NULL DEFAULT 0,
    locked_until timestamptz,
    created timestamptz NOT NULL DEFAULT now()
);

-- Every operator action: who, when, what and on what, why, and the values before and after.
CREATE TABLE operator_audit (
    id bigint GENERATED ALWAYS AS IDENTITY PRIMARY KEY,
    at timestamptz NOT NULL DEFAULT now(),
    operator text NOT NULL,
    action text NOT NULL,
    target text,
    reason text,
    before jsonb,
    after jsonb
);

-- Every configuration stored, by whom and when, to compare with and roll back to.
CREATE TABLE configuration_history (
    version bigint PRIMARY KEY,
    fields json NOT NULL,
    by text NOT NULL,
    at timestamptz NOT NULL DEFAULT now()
);
INSERT INTO configuration_history (version, fields, by, at) SELECT version, fields, 'import-config', updated FROM configuration;

-- The keys that protect operators' cookies and anti-forgery tokens, shared by every server process.
CREATE TABLE data_protection_keys (
    name text PRIMARY KEY,
    xml text NOT NULL
);

-- The console's charts and the retention read the ledger and events by time; a block range index stays
-- a few pages and costs an append next to nothing, where a B-tree would cost every change an index entry.
CREATE INDEX ledger_at ON ledger USING brin (at);
CREATE INDEX events_at ON events USING brin (at);
