-- Order states with the time of each change, payment marks, and the customer an order belongs to.
ALTER TABLE orders ADD COLUMN customer_id TEXT NOT NULL DEFAULT '';
ALTER TABLE orders ADD COLUMN status_at TEXT NOT NULL DEFAULT '';
ALTER TABLE orders ADD COLUMN paid INTEGER NOT NULL DEFAULT 0;
ALTER TABLE orders ADD COLUMN paid_at TEXT NOT NULL DEFAULT '';
CREATE INDEX orders_customer_id ON orders (customer_id);
CREATE TABLE order_changes (
    id INTEGER PRIMARY KEY AUTOINCREMENT, order_id INTEGER NOT NULL, field TEXT NOT NULL, value TEXT NOT NULL,
    changed_at TEXT NOT NULL);
CREATE INDEX order_changes_order_id ON order_changes (order_id);
