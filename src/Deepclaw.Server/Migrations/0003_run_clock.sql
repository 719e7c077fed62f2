-- Banks are paced by a run clock that moves one shortest run per bank and never lags the server's clock by
-- more than an hour of runs, so the runs played while the game could not reach the server bank together when
-- it is back. last_run_at stays the last bank's time; the clock starts there.
ALTER TABLE documents ADD COLUMN run_clock timestamptz;
UPDATE documents SET run_clock = last_run_at;
