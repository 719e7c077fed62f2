-- Run seeds the server issued: the seed itself is derived from the server's key, the player and the number, so
-- only the number and its time of issue are kept. A seed pays one bank: paid names the change that banked it.
CREATE TABLE run_seeds (
    player_id uuid NOT NULL,
    number bigint NOT NULL,
    issued timestamptz NOT NULL,
    paid text COLLATE "C",
    PRIMARY KEY (player_id, number)
);

-- A bank keeps, beside its ledger row, its run's seed, the coins the replay paid and the recording, for the
-- operator: refused ones too, with the rule and the frame where the replay first differed.
ALTER TABLE ledger ADD COLUMN seed_number bigint, ADD COLUMN run_coins bigint, ADD COLUMN recording bytea;
