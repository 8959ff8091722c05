-- Change numbers for the owner's order book: every write to an order takes the next number from one sequence,
-- deleted orders leave a tombstone, and shipped orders may carry their carrier and tracking number. Writers hold a
-- shared lock while they take and commit numbers, and a reader waits for them, so a reader never passes a number
-- whose change is not committed yet (see PostgresOrderStore). Orders already stored are numbered by their ID, so a
-- sync from 0 finds them.
ALTER TABLE orders ADD COLUMN change_no BIGINT NOT NULL DEFAULT 0;
ALTER TABLE orders ADD COLUMN carrier TEXT NOT NULL DEFAULT '';
ALTER TABLE orders ADD COLUMN tracking_no TEXT NOT NULL DEFAULT '';
UPDATE orders SET change_no = id;
CREATE INDEX orders_by_change ON orders (change_no);
CREATE TABLE deleted_orders (order_id BIGINT PRIMARY KEY, change_no BIGINT NOT NULL);
CREATE INDEX deleted_orders_by_change ON deleted_orders (change_no);
CREATE SEQUENCE order_change_seq;
SELECT setval('order_change_seq', COALESCE((SELECT MAX(id) FROM orders), 0) + 1, false);
