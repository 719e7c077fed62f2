-- A write's outcome, kept so a replay answers it again, moves into that write's ledger row: one row and one
-- index entry per change instead of two. The request id is the row's key.
ALTER TABLE ledger ADD COLUMN status integer, ADD COLUMN body text;
UPDATE ledger SET status = r.status, body = r.body
FROM requests r WHERE r.player_id = ledger.player_id AND r.request_id = ledger.request_id;
ALTER TABLE ledger ALTER COLUMN status SET NOT NULL, ALTER COLUMN body SET NOT NULL;
ALTER TABLE ledger DROP CONSTRAINT ledger_pkey;
ALTER TABLE ledger ADD PRIMARY KEY (player_id, request_id);
DROP TABLE requests;

-- The rows written on every change name the player of a checked token, and players are never deleted; a
-- foreign key would lock the player's row (a WAL record and a lookup) on each of them for nothing.
ALTER TABLE ledger DROP CONSTRAINT ledger_player_id_fkey;
ALTER TABLE events DROP CONSTRAINT events_player_id_fkey;

-- Each change writes a new version of the player's row; free space on its page keeps that a heap-only update.
ALTER TABLE documents SET (fillfactor = 50);
