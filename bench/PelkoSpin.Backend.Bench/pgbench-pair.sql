-- A spin's start and end as the backend sends them to PostgreSQL, for pgbench -M prepared: the same statements
-- in the same round trips (a pipeline where the backend batches), each client on a user of its own. About half
-- the pairs win, as the backend's default wheel draws: a won pair writes its spin's row, a losing one the user's
-- row alone.
-- Variables: first (the lowest users.id of the benchmark's users) and count (how many of them there are).
\set uid :first + (:client_id % :count)
\set now 1700000000000 + random(0, 1000000)
\set won random(0, 1)

-- Start: lock and read the user's row; a win inserts its spin; write the row and commit.
\startpipeline
BEGIN;
SELECT id FROM users WHERE id = :uid FOR UPDATE;
SELECT u.id, u.spin_id, u.rewards, u.spins, u.last_check_in_ms, u.video_day, u.video_count, u.has_rated,
       u.last_version_rated, u.open_wins, u.open_losses, u.last_loss_ms, u.end_spin_count, u.loss_check_ms, u.sessions,
       (SELECT MIN(w.started_ms) FROM spins w WHERE w.user_id = u.id AND w.settled = 0) AS oldest_open_win_ms
FROM users u WHERE u.id = :uid;
\endpipeline
\if :won
INSERT INTO spins (user_id, reward, started_ms) VALUES (:uid, 5, :now) RETURNING id \gset spin_
\startpipeline
UPDATE users SET spins = spins - 1, open_wins = open_wins + 1, sessions = sessions, answer_start = answer_end WHERE id = :uid;
COMMIT;
\endpipeline
\else
\startpipeline
UPDATE users SET spins = spins - 1, open_losses = open_losses + 1, last_loss_ms = :now, sessions = sessions,
       answer_start = answer_end WHERE id = :uid;
COMMIT;
\endpipeline
\endif

-- End: lock and read the user's row; a win reads its open spin, settles it and credits the reward with the commit.
\startpipeline
BEGIN;
SELECT id FROM users WHERE id = :uid FOR UPDATE;
SELECT u.id, u.spin_id, u.rewards, u.spins, u.last_check_in_ms, u.video_day, u.video_count, u.has_rated,
       u.last_version_rated, u.open_wins, u.open_losses, u.last_loss_ms, u.end_spin_count, u.loss_check_ms, u.sessions,
       (SELECT MIN(w.started_ms) FROM spins w WHERE w.user_id = u.id AND w.settled = 0) AS oldest_open_win_ms
FROM users u WHERE u.id = :uid;
\endpipeline
\if :won
SELECT reward FROM spins WHERE id = :spin_id AND user_id = :uid AND settled = 0 AND reward > 0;
\startpipeline
UPDATE spins SET settled = 1, settled_ms = :now WHERE id = :spin_id AND settled = 0;
UPDATE users SET open_wins = open_wins - 1, end_spin_count = end_spin_count + 1, pelko_balance = pelko_balance + 5,
       sessions = sessions, answer_end = answer_start WHERE id = :uid;
COMMIT;
\endpipeline
\else
\startpipeline
UPDATE users SET open_losses = open_losses - 1, end_spin_count = end_spin_count + 1, sessions = sessions,
       answer_end = answer_start WHERE id = :uid;
COMMIT;
\endpipeline
\endif
