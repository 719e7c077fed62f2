-- Refused requests of each player (parsing, trespass and rule refusals), counted per rule and hour with the
-- sizes and reasons of the last few: the operator sees every attempt, and a flood of them stays a few rows.
CREATE TABLE refusals (
    player_id uuid NOT NULL,
    hour timestamptz NOT NULL,
    rule text COLLATE "C" NOT NULL,
    count integer NOT NULL,
    recent jsonb NOT NULL,
    PRIMARY KEY (player_id, hour, rule)
);

-- Changes past a player's ledger rows for the hour: counted by rule and verdict instead of stored.
CREATE TABLE ledger_overflow (
    player_id uuid NOT NULL,
    hour timestamptz NOT NULL,
    rule text COLLATE "C" NOT NULL,
    accepted boolean NOT NULL,
    count integer NOT NULL,
    PRIMARY KEY (player_id, hour, rule, accepted)
);
