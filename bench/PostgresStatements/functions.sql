-- Helpers of the statement scripts, in the benchmark's schema only.

-- The score's bucket as ScoreOrder.Bucket computes it: the top 24 bits of its order-preserving form.
CREATE FUNCTION bench_bucket(s DOUBLE PRECISION) RETURNS BIGINT LANGUAGE sql IMMUTABLE AS $$
    SELECT (CASE WHEN bits < 0 THEN bits # 9223372036854775807 ELSE bits END) >> 40
    FROM (SELECT ('x' || encode(float8send(s), 'hex'))::bit(64)::bigint) AS raw (bits) $$;

-- A score above player :player's kept one, as the load benchmark's new bests are.
CREATE FUNCTION bench_next_best(p_player TEXT) RETURNS DOUBLE PRECISION LANGUAGE sql AS $$
    SELECT score + 1 + floor(random() * 1000) FROM lb_entry WHERE board_id = 'Brisko' AND player_id = p_player $$;
