-- The first schema: the catalogue, customers, orders and their lines, ad reports.
CREATE TABLE products (
    id INTEGER PRIMARY KEY, position INTEGER NOT NULL, category_id INTEGER NOT NULL, product_code INTEGER NOT NULL,
    name TEXT NOT NULL, description TEXT NOT NULL, list_price TEXT NOT NULL, price TEXT NOT NULL,
    state TEXT NOT NULL, picture TEXT NOT NULL);
CREATE TABLE campaigns (position INTEGER PRIMARY KEY, id TEXT NOT NULL, picture TEXT NOT NULL);
CREATE TABLE ads (position INTEGER PRIMARY KEY, id TEXT NOT NULL, picture TEXT NOT NULL, target_link TEXT NOT NULL);
CREATE TABLE shop_settings (name TEXT PRIMARY KEY, value TEXT NOT NULL);
CREATE TABLE customers (
    id TEXT PRIMARY KEY, name TEXT NOT NULL, email TEXT NOT NULL, phone TEXT NOT NULL, address TEXT NOT NULL,
    created_at TEXT NOT NULL);
CREATE TABLE orders (
    id INTEGER PRIMARY KEY AUTOINCREMENT, order_date TEXT NOT NULL, payment_method TEXT NOT NULL,
    order_number TEXT NOT NULL, customer_name TEXT NOT NULL, total TEXT NOT NULL, phone TEXT NOT NULL,
    address TEXT NOT NULL, status TEXT NOT NULL, received_at TEXT NOT NULL);
CREATE TABLE order_lines (
    order_id INTEGER NOT NULL, line_no INTEGER NOT NULL, product_code INTEGER NOT NULL, quantity INTEGER NOT NULL,
    PRIMARY KEY (order_id, line_no));
CREATE TABLE ad_reports (
    id INTEGER PRIMARY KEY AUTOINCREMENT, ad_id TEXT NOT NULL, kind TEXT NOT NULL, device_model TEXT NOT NULL,
    device_info TEXT NOT NULL, received_at TEXT NOT NULL);
