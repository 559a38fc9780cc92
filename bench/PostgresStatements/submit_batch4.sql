-- 4 new bests of different players in one call of the group-commit experiment, and their ranked entries, in one round trip.
\set p0 random(1, 64)
\set p1 random(65, 128)
\set p2 random(129, 192)
\set p3 random(193, 256)
\startpipeline
SELECT bench_submit_scores('Brisko', ARRAY['p' || :p0, 'p' || :p1, 'p' || :p2, 'p' || :p3]);
SELECT e.player_id, p.player_name, e.score, e.bucket, e.tb, e.updated_at, e.metadata, CAST((SELECT COALESCE(SUM(above.n), 0) FROM (SELECT c.n FROM lb_count c WHERE c.board_id = e.board_id AND c.level = 0 AND c.prefix > (e.bucket >> 12) UNION ALL SELECT c.n FROM lb_count c WHERE c.board_id = e.board_id AND c.level = 1 AND c.prefix > (e.bucket >> 8) AND c.prefix < (((e.bucket >> 12) + 1) << 4) UNION ALL SELECT c.n FROM lb_count c WHERE c.board_id = e.board_id AND c.level = 2 AND c.prefix > (e.bucket >> 4) AND c.prefix < (((e.bucket >> 8) + 1) << 4) UNION ALL SELECT c.n FROM lb_count c WHERE c.board_id = e.board_id AND c.level = 3 AND c.prefix > (e.bucket >> 0) AND c.prefix < (((e.bucket >> 4) + 1) << 4)) AS above) + (SELECT COUNT(*) FROM lb_entry x WHERE x.board_id = e.board_id AND x.bucket = e.bucket AND (x.score, x.tb) > (e.score, e.tb)) AS BIGINT) FROM lb_entry e LEFT JOIN player p ON p.player_id = e.player_id WHERE e.board_id = 'Brisko' AND e.player_id IN ('p' || :p0, 'p' || :p1, 'p' || :p2, 'p' || :p3);
\endpipeline
