-- The owner's summary reads these columns only, so its queries never touch the rows themselves.
CREATE INDEX orders_by_date ON orders (order_date, status, payment_method, total);
CREATE INDEX orders_by_status ON orders (status);
CREATE INDEX order_lines_by_order ON order_lines (order_id, product_code, quantity);
CREATE INDEX ad_reports_by_ad ON ad_reports (ad_id, received_at, kind);
