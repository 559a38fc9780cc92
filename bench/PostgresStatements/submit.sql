-- A new best of one of 256 players, as the store submits it, alone (its commit waits for the log flush).
\set pid random(1, 256)
SELECT lb_submit_score('Brisko', 'p' || :pid, s, bench_bucket(s), 0, NULL) FROM bench_next_best('p' || :pid) AS s;
