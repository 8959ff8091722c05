-- Two writers recomputing one customer's pairs took the pairs' row locks in the order of their lines, so orders with
-- the same products in another order deadlocked, and a statement that waited for another's pair still wrote what it
-- had read before that commit. Each customer's recompute now holds her own lock first (the two-key lock space, apart
-- from the store's other locks), so her writers take turns and each reads the orders committed before it.
CREATE OR REPLACE FUNCTION refill_recompute(customer TEXT, codes INTEGER[]) RETURNS void LANGUAGE plpgsql AS $$
BEGIN
    IF customer IS NULL OR customer = '' THEN
        RETURN;
    END IF;
    PERFORM pg_advisory_xact_lock(1280658757, hashtext(customer));
    DELETE FROM refill_due WHERE customer_id = customer AND product_code = ANY (codes);
    INSERT INTO refill_due (customer_id, product_code, order_id, order_date, quantity, due_date)
        SELECT DISTINCT ON (s.product_code) s.customer_id, s.product_code, s.id, s.order_date, s.quantity,
            refill_day(s.order_date, refill_lifetime(s.product_code) * s.quantity)
        FROM (SELECT o.customer_id, l.product_code, o.id, o.order_date, SUM(l.quantity) AS quantity
              FROM orders o JOIN order_lines l ON l.order_id = o.id
              WHERE o.customer_id = customer AND o.status <> '9' AND l.product_code = ANY (codes)
              GROUP BY o.customer_id, l.product_code, o.id, o.order_date) s
        ORDER BY s.product_code, s.order_date DESC, s.id DESC
        ON CONFLICT (customer_id, product_code) DO UPDATE SET order_id = excluded.order_id, order_date = excluded.order_date,
            quantity = excluded.quantity, due_date = excluded.due_date;
END
$$;
