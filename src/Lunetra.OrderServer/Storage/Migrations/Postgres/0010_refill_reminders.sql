-- Per customer and product her last order of it that is not cancelled, with the day it runs out (its day plus the
-- product's lifetime times the quantity), kept by triggers on every write path, so the due list reads an index range; and the reminders sent: one per customer, product and
-- run-out day, so a second send of the same reminder finds its key taken.
-- The triggers and the list look products up by their code.
CREATE INDEX products_by_code ON products (product_code, lifetime_days);
CREATE TABLE refill_due (
    customer_id TEXT NOT NULL, product_code INTEGER NOT NULL, order_id INTEGER NOT NULL, order_date TEXT NOT NULL,
    quantity BIGINT NOT NULL, due_date TEXT, PRIMARY KEY (customer_id, product_code));
-- Covering: the due list reads the index alone, then each customer.
CREATE INDEX refill_due_by_date ON refill_due (due_date, customer_id, product_code, order_date, quantity) WHERE due_date IS NOT NULL;
CREATE INDEX refill_due_by_product ON refill_due (product_code);
CREATE INDEX refill_due_by_order ON refill_due (order_id);
CREATE TABLE refill_reminders (
    customer_id TEXT NOT NULL, product_code INTEGER NOT NULL, due_date TEXT NOT NULL, sent_at TEXT NOT NULL,
    PRIMARY KEY (customer_id, product_code, due_date));
-- The run-out day of an order's day ("yyyy-MM-dd…") and a number of days; NULL when either is missing or the text is
-- no calendar day (checked step by step, since a date cast that fails would fail the order's write).
CREATE FUNCTION refill_day(order_date TEXT, days BIGINT) RETURNS TEXT LANGUAGE sql IMMUTABLE AS $$
    SELECT CASE WHEN days IS NULL OR order_date !~ '^[0-9]{4}-(0[1-9]|1[0-2])-(0[1-9]|[12][0-9]|3[01])' OR substr(order_date, 1, 4) = '0000' THEN NULL
        ELSE CASE WHEN substr(order_date, 9, 2)::integer > extract(day FROM make_date(substr(order_date, 1, 4)::integer, substr(order_date, 6, 2)::integer, 1)
                + interval '1 month' - interval '1 day') THEN NULL
            ELSE to_char(to_date(substr(order_date, 1, 10), 'YYYY-MM-DD') + LEAST(days, 365000)::integer, 'YYYY-MM-DD') END END
$$;
CREATE FUNCTION refill_lifetime(code INTEGER) RETURNS BIGINT LANGUAGE sql STABLE AS $$
    SELECT MAX(lifetime_days) FROM products WHERE product_code = code AND lifetime_days > 0
$$;
-- The pairs a write touched, recomputed from that customer's orders alone (an index on customer_id). A pair two
-- writers recompute at once is taken by the later statement, which sees the earlier one's commit.
CREATE FUNCTION refill_recompute(customer TEXT, codes INTEGER[]) RETURNS void LANGUAGE plpgsql AS $$
BEGIN
    IF customer IS NULL OR customer = '' THEN
        RETURN;
    END IF;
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
CREATE FUNCTION refill_line_added() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    PERFORM refill_recompute((SELECT customer_id FROM orders WHERE id = NEW.order_id), ARRAY[NEW.product_code]);
    RETURN NULL;
END
$$;
CREATE FUNCTION refill_line_removed() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    PERFORM refill_recompute((SELECT customer_id FROM orders WHERE id = OLD.order_id), ARRAY[OLD.product_code]);
    RETURN NULL;
END
$$;
CREATE TRIGGER refill_line_added AFTER INSERT ON order_lines FOR EACH ROW EXECUTE FUNCTION refill_line_added();
CREATE TRIGGER refill_line_removed AFTER DELETE ON order_lines FOR EACH ROW EXECUTE FUNCTION refill_line_removed();
-- Cancelling an order, or taking the cancel back, hands each of its products to her order that is then the last.
CREATE FUNCTION refill_order_cancelled() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    IF (OLD.status = '9') <> (NEW.status = '9') THEN
        PERFORM refill_recompute(NEW.customer_id, ARRAY(SELECT product_code FROM order_lines WHERE order_id = NEW.id));
    END IF;
    RETURN NULL;
END
$$;
CREATE TRIGGER refill_order_cancelled AFTER UPDATE OF status ON orders FOR EACH ROW EXECUTE FUNCTION refill_order_cancelled();
-- The order path removes the lines first; an order removed before its lines leaves no pair pointing at it.
CREATE FUNCTION refill_order_removed() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    DELETE FROM refill_due WHERE order_id = OLD.id;
    RETURN NULL;
END
$$;
CREATE TRIGGER refill_order_removed AFTER DELETE ON orders FOR EACH ROW EXECUTE FUNCTION refill_order_removed();
-- A product's lifetime moves the run-out day of every pair of its code; once per statement, so replacing the whole
-- catalogue walks the pairs once for its delete and once per product it inserts.
CREATE FUNCTION refill_products_changed() RETURNS trigger LANGUAGE plpgsql AS $$
BEGIN
    IF TG_OP = 'DELETE' THEN
        UPDATE refill_due SET due_date = refill_day(order_date, refill_lifetime(product_code) * quantity)
            WHERE product_code IN (SELECT product_code FROM gone);
    ELSIF TG_OP = 'INSERT' THEN
        UPDATE refill_due SET due_date = refill_day(order_date, refill_lifetime(product_code) * quantity)
            WHERE product_code IN (SELECT product_code FROM came);
    ELSE
        UPDATE refill_due SET due_date = refill_day(order_date, refill_lifetime(product_code) * quantity)
            WHERE product_code IN (SELECT product_code FROM gone UNION SELECT product_code FROM came);
    END IF;
    RETURN NULL;
END
$$;
CREATE TRIGGER refill_products_added AFTER INSERT ON products REFERENCING NEW TABLE AS came
    FOR EACH STATEMENT EXECUTE FUNCTION refill_products_changed();
CREATE TRIGGER refill_products_updated AFTER UPDATE ON products REFERENCING OLD TABLE AS gone NEW TABLE AS came
    FOR EACH STATEMENT EXECUTE FUNCTION refill_products_changed();
CREATE TRIGGER refill_products_removed AFTER DELETE ON products REFERENCING OLD TABLE AS gone
    FOR EACH STATEMENT EXECUTE FUNCTION refill_products_changed();
-- Orders stored before this step.
INSERT INTO refill_due (customer_id, product_code, order_id, order_date, quantity, due_date)
    SELECT DISTINCT ON (s.customer_id, s.product_code) s.customer_id, s.product_code, s.id, s.order_date, s.quantity,
        refill_day(s.order_date, refill_lifetime(s.product_code) * s.quantity)
    FROM (SELECT o.customer_id, l.product_code, o.id, o.order_date, SUM(l.quantity) AS quantity
          FROM orders o JOIN order_lines l ON l.order_id = o.id
          WHERE o.customer_id <> '' AND o.status <> '9'
          GROUP BY o.customer_id, l.product_code, o.id, o.order_date) s
    ORDER BY s.customer_id, s.product_code, s.order_date DESC, s.id DESC;
