-- A new best and its ranked entry from one function (bench_submit_ranked), to compare with submit_ranked.sql.
\set pid random(1, 256)
SELECT * FROM bench_submit_ranked('p' || :pid);
