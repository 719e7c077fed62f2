-- A change rewrites its player's row as a heap-only update, whose WAL record keeps only the bytes between
-- the first and the last that changed. A time stamp at the end of the row made that the whole row on every
-- change; the ledger keeps each change's time, so the row keeps none.
ALTER TABLE documents DROP COLUMN updated;

-- Request ids are the clients' opaque names: the ledger's key compares them byte by byte rather than by the
-- database's language rules, on every change's insert and every replay's lookup.
ALTER TABLE ledger ALTER COLUMN request_id TYPE text COLLATE "C";
