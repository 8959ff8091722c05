-- Running totals of the owner's figures, kept by the order path in the same transactions as the orders, so
-- the figures never read the orders themselves. A day is an order date's first ten characters when they
-- look like one, the whole text otherwise, so a day compares with a range's ends as the date would.
CREATE TABLE sales_by_day (
    day TEXT NOT NULL, payment_method TEXT NOT NULL, orders INTEGER NOT NULL, kurus INTEGER NOT NULL,
    PRIMARY KEY (day, payment_method)) WITHOUT ROWID;
CREATE TABLE sales_by_product (
    day TEXT NOT NULL, product_code INTEGER NOT NULL, lines INTEGER NOT NULL, quantity INTEGER NOT NULL,
    PRIMARY KEY (day, product_code)) WITHOUT ROWID;
CREATE TABLE sales_by_status (status TEXT NOT NULL PRIMARY KEY, orders INTEGER NOT NULL) WITHOUT ROWID;
-- 0 until the server has built the totals from the orders stored before this step.
CREATE TABLE sales_totals_state (built INTEGER NOT NULL);
INSERT INTO sales_totals_state (built) VALUES (0);
-- The figures no longer read the orders, so the indexes kept for that only go, and every order writes less.
DROP INDEX orders_by_date;
DROP INDEX orders_by_status;
DROP INDEX order_lines_by_order;
