-- Every player table is keyed by player_id first and no statement spans two players, so the tables can be
-- distributed by player_id as they are; the configuration is one shared row.

CREATE TABLE players (
    id uuid PRIMARY KEY,
    created timestamptz NOT NULL DEFAULT now()
);

-- A device signs in with its id and a secret it made; only the secret's hash is kept.
CREATE TABLE devices (
    device_id text PRIMARY KEY,
    player_id uuid NOT NULL REFERENCES players (id),
    secret_hash bytea NOT NULL,
    created timestamptz NOT NULL DEFAULT now()
);

-- Refresh tokens are kept as hashes; a token is used once, and a used one coming back revokes its family.
CREATE TABLE refresh_tokens (
    player_id uuid NOT NULL REFERENCES players (id),
    token_hash bytea NOT NULL,
    family uuid NOT NULL,
    expires timestamptz NOT NULL,
    used timestamptz,
    revoked timestamptz,
    created timestamptz NOT NULL DEFAULT now(),
    PRIMARY KEY (player_id, token_hash)
);
CREATE INDEX refresh_tokens_family ON refresh_tokens (player_id, family);

-- The player's document. fields is json (not jsonb) so the stored field order is the written order.
-- The run columns are the server's own memory of the last run, which the rules judge against.
CREATE TABLE documents (
    player_id uuid PRIMARY KEY REFERENCES players (id),
    version bigint NOT NULL,
    fields json NOT NULL,
    last_run_at timestamptz,
    last_run_coins bigint NOT NULL DEFAULT 0,
    run_tripled boolean NOT NULL DEFAULT false,
    runs_since_popup integer NOT NULL DEFAULT 0,
    updated timestamptz NOT NULL DEFAULT now()
);

-- The one configuration document ("Data/All Data"); written only by the operator's import-config.
CREATE TABLE configuration (
    id integer PRIMARY KEY CHECK (id = 1),
    version bigint NOT NULL,
    fields json NOT NULL,
    updated timestamptz NOT NULL DEFAULT now()
);

-- The first outcome of every write, so a replay with the same request id answers it again.
CREATE TABLE requests (
    player_id uuid NOT NULL REFERENCES players (id),
    request_id text NOT NULL,
    status integer NOT NULL,
    body text NOT NULL,
    at timestamptz NOT NULL DEFAULT now(),
    PRIMARY KEY (player_id, request_id)
);

-- One row per committed or refused change of a player's document.
CREATE TABLE ledger (
    player_id uuid NOT NULL REFERENCES players (id),
    id bigint GENERATED ALWAYS AS IDENTITY,
    request_id text NOT NULL,
    rule text NOT NULL,
    accepted boolean NOT NULL,
    before jsonb,
    after jsonb NOT NULL,
    reason text,
    at timestamptz NOT NULL DEFAULT now(),
    PRIMARY KEY (player_id, id)
);

-- Attribution events and ad impressions.
CREATE TABLE events (
    player_id uuid NOT NULL REFERENCES players (id),
    id bigint GENERATED ALWAYS AS IDENTITY,
    kind text NOT NULL,
    name text NOT NULL,
    value double precision,
    at timestamptz NOT NULL DEFAULT now(),
    PRIMARY KEY (player_id, id)
);
