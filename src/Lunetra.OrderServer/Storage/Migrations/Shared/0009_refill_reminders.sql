-- How long a product lasts, in days (NULL: it sends no reminders), and the reminders already sent: one per customer,
-- product and the day her last order of it runs out, so a second send of the same reminder finds its key taken.
-- The due list walks each customer's orders that are not cancelled, with their lines, from these indexes alone.
ALTER TABLE products ADD COLUMN lifetime_days INTEGER;
CREATE TABLE refill_reminders (
    customer_id TEXT NOT NULL, product_code INTEGER NOT NULL, due_date TEXT NOT NULL, sent_at TEXT NOT NULL,
    PRIMARY KEY (customer_id, product_code, due_date));
CREATE INDEX orders_by_customer_date ON orders (customer_id, order_date, id, status);
