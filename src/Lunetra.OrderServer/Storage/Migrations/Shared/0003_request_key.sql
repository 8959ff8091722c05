-- The app's request key of an order: a repeated send of one cart finds its order stored already.
ALTER TABLE orders ADD COLUMN request_key TEXT;
CREATE UNIQUE INDEX orders_request_key ON orders (request_key);
