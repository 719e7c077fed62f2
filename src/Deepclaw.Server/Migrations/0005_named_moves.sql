-- Each change names its move. The ledger keeps the name the change gave beside the rule that judged it, and the
-- run memory keeps what the move rules judge against: the last banked run's change id (its triple names it) and
-- the launch of the game whose runs count toward the next pop-up gift.
ALTER TABLE ledger ADD COLUMN move text;
ALTER TABLE documents ADD COLUMN last_run_id text, ADD COLUMN popup_launch text,
    ADD COLUMN launch_had_popup boolean NOT NULL DEFAULT false;
