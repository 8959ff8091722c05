-- Per customer and product her last order of it that is not cancelled, with the day it runs out (its day plus the
-- product's lifetime times the quantity), kept by triggers on every write path, so the due list reads an index range; and the reminders sent: one per customer, product and
-- run-out day, so a second send of the same reminder finds its key taken.
-- The triggers and the list look products up by their code.
CREATE INDEX products_by_code ON products (product_code, lifetime_days);
CREATE TABLE refill_due (
    customer_id TEXT NOT NULL, product_code INTEGER NOT NULL, order_id INTEGER NOT NULL, order_date TEXT NOT NULL,
    quantity INTEGER NOT NULL, due_date TEXT, PRIMARY KEY (customer_id, product_code));
-- Covering: the due list reads the index alone, then each customer.
CREATE INDEX refill_due_by_date ON refill_due (due_date, customer_id, product_code, order_date, quantity) WHERE due_date IS NOT NULL;
CREATE INDEX refill_due_by_product ON refill_due (product_code);
CREATE INDEX refill_due_by_order ON refill_due (order_id);
CREATE TABLE refill_reminders (
    customer_id TEXT NOT NULL, product_code INTEGER NOT NULL, due_date TEXT NOT NULL, sent_at TEXT NOT NULL,
    PRIMARY KEY (customer_id, product_code, due_date));
-- Each trigger recomputes the pairs its write touched from that customer's orders alone (an index on customer_id).
CREATE TRIGGER refill_line_added AFTER INSERT ON order_lines
    WHEN (SELECT customer_id FROM orders WHERE id = NEW.order_id) <> ''
BEGIN
    DELETE FROM refill_due WHERE customer_id = (SELECT customer_id FROM orders WHERE id = NEW.order_id) AND product_code = NEW.product_code;
    INSERT INTO refill_due (customer_id, product_code, order_id, order_date, quantity)
        SELECT customer_id, product_code, order_id, order_date, quantity FROM (
            SELECT o.customer_id, l.product_code, o.id AS order_id, o.order_date, SUM(l.quantity) AS quantity,
                ROW_NUMBER() OVER (PARTITION BY l.product_code ORDER BY o.order_date DESC, o.id DESC) AS n
            FROM orders o JOIN order_lines l ON l.order_id = o.id
            WHERE o.customer_id = (SELECT customer_id FROM orders WHERE id = NEW.order_id) AND o.status <> '9' AND l.product_code = NEW.product_code
            GROUP BY l.product_code, o.id, o.order_date)
        WHERE n = 1;
    UPDATE refill_due SET due_date = (SELECT DATE(SUBSTR(refill_due.order_date, 1, 10), '+' || MIN(MAX(p.lifetime_days) * refill_due.quantity, 365000) || ' days')
        FROM products p WHERE p.product_code = refill_due.product_code AND p.lifetime_days > 0)
        WHERE customer_id = (SELECT customer_id FROM orders WHERE id = NEW.order_id) AND product_code = NEW.product_code;
END;
CREATE TRIGGER refill_line_removed AFTER DELETE ON order_lines
    WHEN (SELECT customer_id FROM orders WHERE id = OLD.order_id) <> ''
BEGIN
    DELETE FROM refill_due WHERE customer_id = (SELECT customer_id FROM orders WHERE id = OLD.order_id) AND product_code = OLD.product_code;
    INSERT INTO refill_due (customer_id, product_code, order_id, order_date, quantity)
        SELECT customer_id, product_code, order_id, order_date, quantity FROM (
            SELECT o.customer_id, l.product_code, o.id AS order_id, o.order_date, SUM(l.quantity) AS quantity,
                ROW_NUMBER() OVER (PARTITION BY l.product_code ORDER BY o.order_date DESC, o.id DESC) AS n
            FROM orders o JOIN order_lines l ON l.order_id = o.id
            WHERE o.customer_id = (SELECT customer_id FROM orders WHERE id = OLD.order_id) AND o.status <> '9' AND l.product_code = OLD.product_code
            GROUP BY l.product_code, o.id, o.order_date)
        WHERE n = 1;
    UPDATE refill_due SET due_date = (SELECT DATE(SUBSTR(refill_due.order_date, 1, 10), '+' || MIN(MAX(p.lifetime_days) * refill_due.quantity, 365000) || ' days')
        FROM products p WHERE p.product_code = refill_due.product_code AND p.lifetime_days > 0)
        WHERE customer_id = (SELECT customer_id FROM orders WHERE id = OLD.order_id) AND product_code = OLD.product_code;
END;
-- Cancelling an order, or taking the cancel back, hands each of its products to her order that is then the last.
CREATE TRIGGER refill_order_cancelled AFTER UPDATE OF status ON orders
    WHEN NEW.customer_id <> '' AND (OLD.status = '9') <> (NEW.status = '9')
BEGIN
    DELETE FROM refill_due WHERE customer_id = NEW.customer_id AND product_code IN (SELECT product_code FROM order_lines WHERE order_id = NEW.id);
    INSERT INTO refill_due (customer_id, product_code, order_id, order_date, quantity)
        SELECT customer_id, product_code, order_id, order_date, quantity FROM (
            SELECT o.customer_id, l.product_code, o.id AS order_id, o.order_date, SUM(l.quantity) AS quantity,
                ROW_NUMBER() OVER (PARTITION BY l.product_code ORDER BY o.order_date DESC, o.id DESC) AS n
            FROM orders o JOIN order_lines l ON l.order_id = o.id
            WHERE o.customer_id = NEW.customer_id AND o.status <> '9' AND l.product_code IN (SELECT product_code FROM order_lines WHERE order_id = NEW.id)
            GROUP BY l.product_code, o.id, o.order_date)
        WHERE n = 1;
    UPDATE refill_due SET due_date = (SELECT DATE(SUBSTR(refill_due.order_date, 1, 10), '+' || MIN(MAX(p.lifetime_days) * refill_due.quantity, 365000) || ' days')
        FROM products p WHERE p.product_code = refill_due.product_code AND p.lifetime_days > 0)
        WHERE customer_id = NEW.customer_id AND product_code IN (SELECT product_code FROM order_lines WHERE order_id = NEW.id);
END;
-- The order path removes the lines first; an order removed before its lines leaves no pair pointing at it.
CREATE TRIGGER refill_order_removed AFTER DELETE ON orders
BEGIN
    DELETE FROM refill_due WHERE order_id = OLD.id;
END;
-- A product's lifetime moves the run-out day of every pair of its code.
CREATE TRIGGER refill_lifetime_changed AFTER UPDATE OF lifetime_days, product_code ON products
BEGIN
    UPDATE refill_due SET due_date = (SELECT DATE(SUBSTR(refill_due.order_date, 1, 10), '+' || MIN(MAX(p.lifetime_days) * refill_due.quantity, 365000) || ' days')
        FROM products p WHERE p.product_code = refill_due.product_code AND p.lifetime_days > 0)
        WHERE product_code IN (OLD.product_code, NEW.product_code);
END;
CREATE TRIGGER refill_product_added AFTER INSERT ON products
BEGIN
    UPDATE refill_due SET due_date = (SELECT DATE(SUBSTR(refill_due.order_date, 1, 10), '+' || MIN(MAX(p.lifetime_days) * refill_due.quantity, 365000) || ' days')
        FROM products p WHERE p.product_code = refill_due.product_code AND p.lifetime_days > 0)
        WHERE product_code = NEW.product_code;
END;
CREATE TRIGGER refill_product_removed AFTER DELETE ON products
BEGIN
    UPDATE refill_due SET due_date = (SELECT DATE(SUBSTR(refill_due.order_date, 1, 10), '+' || MIN(MAX(p.lifetime_days) * refill_due.quantity, 365000) || ' days')
        FROM products p WHERE p.product_code = refill_due.product_code AND p.lifetime_days > 0)
        WHERE product_code = OLD.product_code;
END;
-- Orders stored before this step.
INSERT INTO refill_due (customer_id, product_code, order_id, order_date, quantity)
    SELECT customer_id, product_code, order_id, order_date, quantity FROM (
        SELECT o.customer_id, l.product_code, o.id AS order_id, o.order_date, SUM(l.quantity) AS quantity,
            ROW_NUMBER() OVER (PARTITION BY o.customer_id, l.product_code ORDER BY o.order_date DESC, o.id DESC) AS n
        FROM orders o JOIN order_lines l ON l.order_id = o.id
        WHERE o.customer_id <> '' AND o.status <> '9'
        GROUP BY o.customer_id, l.product_code, o.id, o.order_date)
    WHERE n = 1;
UPDATE refill_due SET due_date = (SELECT DATE(SUBSTR(refill_due.order_date, 1, 10), '+' || MIN(MAX(p.lifetime_days) * refill_due.quantity, 365000) || ' days')
        FROM products p WHERE p.product_code = refill_due.product_code AND p.lifetime_days > 0);
