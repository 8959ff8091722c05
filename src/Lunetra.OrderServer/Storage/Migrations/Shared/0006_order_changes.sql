-- Change numbers for the owner's order book: every write to an order takes the next number from the one counter
-- row (its lock orders the numbers as the commits), deleted orders leave a tombstone, and shipped orders may carry
-- their carrier and tracking number. Orders already stored are numbered by their ID, so a sync from 0 finds them.
ALTER TABLE orders ADD COLUMN change_no BIGINT NOT NULL DEFAULT 0;
ALTER TABLE orders ADD COLUMN carrier TEXT NOT NULL DEFAULT '';
ALTER TABLE orders ADD COLUMN tracking_no TEXT NOT NULL DEFAULT '';
UPDATE orders SET change_no = id;
CREATE INDEX orders_by_change ON orders (change_no);
CREATE TABLE deleted_orders (order_id BIGINT PRIMARY KEY, change_no BIGINT NOT NULL);
CREATE INDEX deleted_orders_by_change ON deleted_orders (change_no);
CREATE TABLE order_change_counter (n BIGINT NOT NULL);
INSERT INTO order_change_counter (n) SELECT COALESCE(MAX(id), 0) FROM orders;
