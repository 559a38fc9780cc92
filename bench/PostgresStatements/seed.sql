-- Fills board 'Brisko' of a freshly migrated schema with :entries players and uniform scores in 0..1e6,
-- then builds the count levels from the entries, as the store's recount does. Run by run.sh.
INSERT INTO player (player_id, player_name, created_at)
SELECT 'p' || i, 'player ' || i, 0 FROM generate_series(1, :entries) AS i;
INSERT INTO lb_entry (board_id, player_id, score, bucket, tb, updated_at)
SELECT 'Brisko', 'p' || i, score, bench_bucket(score), -nextval('update_seq'), 0
FROM (SELECT i, random() * 1e6 AS score FROM generate_series(1, :entries) AS i) AS drawn;
DELETE FROM lb_count;
INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, 3, bucket, COUNT(*) FROM lb_entry GROUP BY board_id, bucket;
INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, 2, prefix >> 4, SUM(n) FROM lb_count WHERE level = 3 GROUP BY board_id, prefix >> 4;
INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, 1, prefix >> 4, SUM(n) FROM lb_count WHERE level = 2 GROUP BY board_id, prefix >> 4;
INSERT INTO lb_count (board_id, level, prefix, n) SELECT board_id, 0, prefix >> 4, SUM(n) FROM lb_count WHERE level = 1 GROUP BY board_id, prefix >> 4;
VACUUM ANALYZE;
CHECKPOINT;
